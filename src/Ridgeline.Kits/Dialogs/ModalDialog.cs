using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Dialogs;

/// <summary>
/// One modal panel of the native-services stand-ins: a dimmed full-screen layer that swallows the
/// pointer and owns the input, with a card on it, drawn above the game's canvases and below the screen fader. It belongs
/// to the scene it was opened in and goes with it, as a phone's dialogue is dismissed on leaving.
/// </summary>
public sealed class ModalDialog : Behaviour, IUpdateStep
{
    public const int CanvasSortOrder = UiLayers.KitDialog;

    private static int open;

    /// <summary>How many dialogues are showing; screens use it to keep their own keys quiet meanwhile.</summary>
    public static int OpenCount => open;

    internal static void Reset() => open = 0;

    private bool counted;
    private Overlay? overlay;

    /// <summary>The dialogue's hold on the input; its own keys are read through it.</summary>
    public Overlay? Overlay => overlay;

    /// <summary>What Escape does: the dialogue's cancelling button (none: Escape does nothing).</summary>
    public Action? OnCancel { get; set; }

    void IUpdateStep.OnUpdate()
    {
        if (OnCancel is { } cancel && overlay != null && overlay.GetKeyDown(Key.Escape))
        {
            OnCancel = null;
            cancel();
        }
    }

    protected override void OnEnable()
    {
        if (!counted) { counted = true; open++; }
        if (overlay is not { IsOpen: true }) overlay = Overlays.Open(SceneObject.Name, CanvasSortOrder);
    }

    protected override void OnDisable() => Uncount();
    protected override void OnDestroy() => Uncount();

    private void Uncount()
    {
        overlay?.Close();
        if (!counted) return;
        counted = false;
        open--;
    }

    /// <summary>Closes the dialogue at once; its completion, if any, is the caller's to run.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }

    // Building ------------------------------------------------------------------------------------

    /// <summary>Builds the layer and its card (centred, or with its top left at <paramref name="at"/> kept on screen).</summary>
    internal static (ModalDialog Dialog, Transform Card) Open(string name, Vector2 cardSize, Vector2? at = null)
    {
        ModalDialog? dialog = null;
        Transform? card = null;
        Templates.Building(() =>
        {
            var root = new SceneObject(name);
            root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
            var shade = new SceneObject(name + "Backdrop", root.Transform);
            shade.AddComponent<UIRect>().Fill();
            shade.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = Theme.Backdrop });

            var c = new SceneObject(name + "Card", root.Transform);
            var rect = c.AddComponent<UIRect>();
            if (at is { } p)
            {
                // Anchored where the player last touched, but never hanging off the screen.
                var topLeft = new Vector2(Math.Clamp(p.X - cardSize.X / 2, 16, 1280 - cardSize.X - 16), Math.Clamp(p.Y - cardSize.Y - 12, 16, 720 - cardSize.Y - 16));
                rect.At(Vector2.Zero, topLeft, cardSize, Vector2.Zero);
            }
            else rect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, new Vector2(0.5f, 0.5f));
            c.AddComponent(new UIImage { Color = Theme.Card.WithAlpha(0.97f), CornerRadius = 26f, Outline = 2f, OutlineColor = Theme.CardEdge.WithAlpha(0.16f), GradientBottom = Theme.CardBottom.WithAlpha(0.98f) });
            card = c.Transform;
            dialog = root.AddComponent(new ModalDialog());
        });
        return (dialog!, card!);
    }

    /// <summary>A line of text centred across the card, <see cref="DialogText.Top"/> below its top edge.</summary>
    internal static UIText Label(Transform parent, DialogText t)
    {
        var o = new SceneObject(t.Name, parent);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2(0, t.Top), new Vector2(t.Width, t.Height), new Vector2(0.5f, 0));
        return o.AddComponent(new UIText { Text = t.Text, FontSize = t.FontSize, Color = t.Color });
    }

    /// <summary>A button hanging from the card's bottom centre by <see cref="DialogButton.Offset"/>.</summary>
    internal static UIButton Button(Transform parent, DialogButton b)
    {
        var o = new SceneObject(b.Name, parent);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 1), b.Offset, b.Size, new Vector2(0.5f, 1));
        var face = o.AddComponent(Theme.PillFace(b.Color, b.Size.Y));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        button.OnClick.AddListener(b.OnClick);
        var text = new SceneObject(b.Name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        text.AddComponent(new UIText { Text = b.Label, FontSize = Theme.Body, Color = Theme.Text });
        return button;
    }
}

internal sealed record DialogText
{
    public required string Name { get; init; }
    public string Text { get; init; } = "";
    public float FontSize { get; init; } = Theme.Body;
    public Color Color { get; init; } = Theme.Text;
    public float Top { get; init; }
    public float Height { get; init; }
    public float Width { get; init; }
}

internal sealed record DialogButton
{
    public required string Name { get; init; }
    public string Label { get; init; } = "";
    public Color Color { get; init; }
    public Vector2 Offset { get; init; }
    public Vector2 Size { get; init; }
    public required Action OnClick { get; init; }
}
