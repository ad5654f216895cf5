/*
 * Builds on-screen climbing buttons as scene objects under a canvas and ties them, along with
 * keyboard keys, to named virtual buttons. Build lays out one climber's set through RoundButton
 * and returns handles to its groups and move buttons; BindKeys connects the keys and is a separate
 * call that Build does not make. Touch and keyboard meet only through strings such as "leftjump",
 * which must be spelled the same in both methods. TextButton stands apart from this and makes a
 * rectangular button from its own options record.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;

namespace Ridgeline.Scenes;

/// <summary>The on-screen controls of one climber, built under a canvas.</summary>
public sealed class ClimberControlsUI
{
    /// <summary>The whole set (the level controller shows and hides it per character).</summary>
    public required UIGroup Controls { get; init; }
    /// <summary>The move buttons, shown only while the climber hangs on a path.</summary>
    public required UIGroup MoveControlls { get; init; }
    public required UIButton LeftMove { get; init; }
    public required UIButton RightMove { get; init; }
}

/// <summary>
/// Builds the climbing controls: jump buttons in the lower corners, move buttons beside them, and the
/// key bindings (A/D jump, arrow keys shuffle) that feed the same virtual buttons.
/// </summary>
public static class ClimberControls
{
    public static readonly Color JumpColor = new(0.98f, 0.62f, 0.22f, 0.92f);
    public static readonly Color MoveColor = new(0.25f, 0.62f, 0.86f, 0.92f);
    public static readonly Color Ink = new(1f, 1f, 1f);

    /// <summary>
    /// The suffix goes only into object names: "2" gives LeftJumpButton2, which still drives
    /// "leftjump". Sets built with different suffixes therefore feed the same virtual buttons.
    /// </summary>
    public static ClimberControlsUI Build(Transform canvas, string suffix = "")
    {
        var root = new SceneObject("PlayerControls" + suffix, canvas);
        root.AddComponent<UIRect>().Fill();
        var controls = root.AddComponent<UIGroup>();

        // A corner Y of 1 is the bottom edge, so a negative Y offset moves a button up into view;
        // the right-hand buttons mirror the left ones by negating the X offset.
        RoundButton(root.Transform, new() { Name = "LeftJumpButton" + suffix, Label = "JUMP", Color = JumpColor, KeyHint = "A", VirtualButton = "leftjump", Corner = new Vector2(0, 1), Offset = new Vector2(40, -40), Size = 150 });
        RoundButton(root.Transform, new() { Name = "RightJumpButton" + suffix, Label = "JUMP", Color = JumpColor, KeyHint = "D", VirtualButton = "rightjump", Corner = new Vector2(1, 1), Offset = new Vector2(-40, -40), Size = 150 });

        var moves = new SceneObject("MoveControlls" + suffix, root.Transform);
        moves.AddComponent<UIRect>().Fill();
        var moveGroup = moves.AddComponent<UIGroup>();
        // The move buttons start out hidden. Zero alpha only makes them invisible, so the other
        // two flags are cleared as well to keep them from reacting to or catching the pointer;
        // whoever shows the group must set all three.
        moveGroup.Alpha = 0; moveGroup.Interactable = false; moveGroup.BlocksPointer = false;
        var left = RoundButton(moves.Transform, new() { Name = "LeftMoveButton" + suffix, Label = "<", Color = MoveColor, KeyHint = "Left", VirtualButton = "leftmove", Corner = new Vector2(0, 1), Offset = new Vector2(215, -52), Size = 110 });
        var right = RoundButton(moves.Transform, new() { Name = "RightMoveButton" + suffix, Label = ">", Color = MoveColor, KeyHint = "Right", VirtualButton = "rightmove", Corner = new Vector2(1, 1), Offset = new Vector2(-215, -52), Size = 110 });

        return new ClimberControlsUI { Controls = controls, MoveControlls = moveGroup, LeftMove = left, RightMove = right };
    }

    /// <summary>The keys that feed the virtual buttons; bound once per scene.</summary>
    public static void BindKeys()
    {
        // Clearing first keeps a repeated call from stacking bindings, but it also drops keys
        // bound elsewhere, so extra bindings have to be made after this call.
        VirtualInput.ClearBindings();
        VirtualInput.BindKey(Key.A, "leftjump");
        VirtualInput.BindKey(Key.D, "rightjump");
        VirtualInput.BindKey(Key.Left, "leftmove");
        VirtualInput.BindKey(Key.Right, "rightmove");
    }

    private static UIButton RoundButton(Transform parent, ControlButton c)
    {
        string name = c.Name, label = c.Label;
        float size = c.Size;
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(c.Corner, c.Offset, new Vector2(size, size));
        var img = o.AddComponent<UIImage>();
        img.Shape = ImageShape.Circle; img.Color = c.Color; img.Outline = 4; img.OutlineColor = new Color(1, 1, 1, 0.85f);
        var b = o.AddComponent<UIButton>();
        // Sits on the same object as the UIButton and names the input that the button drives,
        // matching a name in BindKeys.
        o.AddComponent(new VirtualButton { Button = c.VirtualButton });

        var text = new SceneObject(name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        var t = text.AddComponent<UIText>();
        // A single character gets half the button size and a word about a quarter, so it fits the
        // circle: "<" at 110 gives 55, "JUMP" at 150 gives 36.
        t.Text = label; t.FontSize = label.Length > 1 ? size * 0.24f : size * 0.5f; t.Color = Ink;

        var hint = new SceneObject(name + "Key", o.Transform);
        // Anchored to the button's bottom edge by its own top edge, so the hint hangs 4 units
        // below the circle and takes up 28 units under it.
        hint.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(size, 24), new Vector2(0.5f, 0f));
        var h = hint.AddComponent<UIText>();
        h.Text = c.KeyHint; h.FontSize = 18; h.Color = new Color(1, 1, 1, 0.8f);
        return b;
    }

    public static UIButton TextButton(Transform parent, TextButtonOptions c)
    {
        var o = new SceneObject(c.Name, parent);
        o.AddComponent<UIRect>().At(c.Anchor, c.Offset, c.Size, c.Pivot);
        var img = o.AddComponent<UIImage>();
        img.Color = c.Color; img.CornerRadius = 16; img.Outline = 3; img.OutlineColor = new Color(1, 1, 1, 0.7f);
        var b = o.AddComponent<UIButton>();
        // Without a main key no shortcut is added, so an AlternateKey set alone has no effect.
        if (c.Key != Key.None) o.AddComponent(new KeyShortcut { Key = c.Key, AlternateKey = c.AlternateKey });
        var text = new SceneObject(c.Name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        var t = text.AddComponent<UIText>();
        // Text is half the button height, capped at 30: a height of 40 gives 20, and 60 or more
        // gives 30.
        t.Text = c.Label; t.FontSize = Math.Min(30, c.Size.Y * 0.5f); t.Color = Ink;
        return b;
    }

    /// <summary>A round on-screen control in a corner: it feeds a virtual button and shows its key below it.</summary>
    private sealed record ControlButton
    {
        public required string Name { get; init; }
        public required string Label { get; init; }
        public Color Color { get; init; }
        public required string KeyHint { get; init; }
        public required string VirtualButton { get; init; }
        public Vector2 Corner { get; init; }
        public Vector2 Offset { get; init; }
        public float Size { get; init; }
    }
}

/// <summary>A labelled rounded button with an optional key shortcut.</summary>
public sealed record TextButtonOptions
{
    public required string Name { get; init; }
    public string Label { get; init; } = "";
    public Color Color { get; init; }
    public Key Key { get; init; } = Key.None;
    public Key AlternateKey { get; init; } = Key.None;
    public Vector2 Anchor { get; init; }
    public Vector2 Offset { get; init; }
    public Vector2 Size { get; init; }
    public Vector2? Pivot { get; init; }
}
