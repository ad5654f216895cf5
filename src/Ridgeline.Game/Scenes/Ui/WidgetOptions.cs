using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Scenes.Ui;

// What the builders in Widgets make, named member by member, so a call reads like the layout it makes:
// Widgets.Label(card, new() { Name = "Title", Text = "Paused", Anchor = ..., Offset = ..., Size = ... }).

/// <summary>Where a widget sits in its parent: the point of the parent it hangs from, its offset from there, and its own pivot.</summary>
internal abstract record Placement
{
    public required string Name { get; init; }
    /// <summary>The point of the parent (0..1 on each axis) the widget is placed from.</summary>
    public Vector2 Anchor { get; init; }
    public Vector2 Offset { get; init; }
    /// <summary>The point of the widget that sits at the anchor; when not given, each builder says which it takes.</summary>
    public Vector2? Pivot { get; init; }
}

/// <summary>A plain rectangle to put other widgets in; its pivot defaults to its anchor.</summary>
internal sealed record RectOptions : Placement
{
    public Vector2 Size { get; init; }
}

/// <summary>A line or block of text; its pivot defaults to its anchor.</summary>
internal sealed record LabelOptions : Placement
{
    public string Text { get; init; } = "";
    public float FontSize { get; init; } = Theme.Body;
    public Color Color { get; init; } = Theme.Text;
    public TextAlign Align { get; init; } = TextAlign.Center;
    public Vector2 Size { get; init; }
}

/// <summary>A tinted square icon; its pivot defaults to its centre.</summary>
internal sealed record IconOptions : Placement
{
    public required ImageData Image { get; init; }
    public Color Color { get; init; } = Theme.Text;
    public float Size { get; init; }
}

/// <summary>A round button showing an icon; its pivot defaults to its anchor.</summary>
internal sealed record RoundButtonOptions : Placement
{
    public required ImageData Icon { get; init; }
    public Color Color { get; init; }
    public float Size { get; init; }
}

/// <summary>A pill-shaped button with a label and, when given, an icon before it; its pivot defaults to its centre.</summary>
internal sealed record ButtonOptions : Placement
{
    public string Label { get; init; } = "";
    public ImageData? Icon { get; init; }
    public Color Color { get; init; }
    public Vector2 Size { get; init; }
}
