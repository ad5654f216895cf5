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

    public static ClimberControlsUI Build(Transform canvas, string suffix = "")
    {
        var root = new SceneObject("PlayerControls" + suffix, canvas);
        root.AddComponent<UIRect>().Fill();
        var controls = root.AddComponent<UIGroup>();

        RoundButton("LeftJumpButton" + suffix, root.Transform, new Vector2(0, 1), new Vector2(40, -40), 150, JumpColor, "JUMP", "A", "leftjump");
        RoundButton("RightJumpButton" + suffix, root.Transform, new Vector2(1, 1), new Vector2(-40, -40), 150, JumpColor, "JUMP", "D", "rightjump");

        var moves = new SceneObject("MoveControlls" + suffix, root.Transform);
        moves.AddComponent<UIRect>().Fill();
        var moveGroup = moves.AddComponent<UIGroup>();
        moveGroup.Alpha = 0; moveGroup.Interactable = false; moveGroup.BlocksPointer = false;
        var left = RoundButton("LeftMoveButton" + suffix, moves.Transform, new Vector2(0, 1), new Vector2(215, -52), 110, MoveColor, "<", "Left", "leftmove");
        var right = RoundButton("RightMoveButton" + suffix, moves.Transform, new Vector2(1, 1), new Vector2(-215, -52), 110, MoveColor, ">", "Right", "rightmove");

        return new ClimberControlsUI { Controls = controls, MoveControlls = moveGroup, LeftMove = left, RightMove = right };
    }

    /// <summary>The keys that feed the virtual buttons; bound once per scene.</summary>
    public static void BindKeys()
    {
        VirtualInput.ClearBindings();
        VirtualInput.BindKey(Key.A, "leftjump");
        VirtualInput.BindKey(Key.D, "rightjump");
        VirtualInput.BindKey(Key.Left, "leftmove");
        VirtualInput.BindKey(Key.Right, "rightmove");
    }

    private static UIButton RoundButton(string name, Transform parent, Vector2 corner, Vector2 offset, float size, Color color,
        string label, string keyHint, string virtualButton)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(corner, offset, new Vector2(size, size));
        var img = o.AddComponent<UIImage>();
        img.Shape = ImageShape.Circle; img.Color = color; img.Outline = 4; img.OutlineColor = new Color(1, 1, 1, 0.85f);
        var b = o.AddComponent<UIButton>();
        o.AddComponent(new VirtualButton { Button = virtualButton });

        var text = new SceneObject(name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        var t = text.AddComponent<UIText>();
        t.Text = label; t.FontSize = label.Length > 1 ? size * 0.24f : size * 0.5f; t.Color = Ink;

        var hint = new SceneObject(name + "Key", o.Transform);
        hint.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(size, 24), new Vector2(0.5f, 0f));
        var h = hint.AddComponent<UIText>();
        h.Text = keyHint; h.FontSize = 18; h.Color = new Color(1, 1, 1, 0.8f);
        return b;
    }

    /// <summary>A labelled rounded button with an optional key shortcut.</summary>
    public static UIButton TextButton(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, string label,
        Color color, Key key = Key.None, Key alternate = Key.None, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(anchor, offset, size, pivot);
        var img = o.AddComponent<UIImage>();
        img.Color = color; img.CornerRadius = 16; img.Outline = 3; img.OutlineColor = new Color(1, 1, 1, 0.7f);
        var b = o.AddComponent<UIButton>();
        if (key != Key.None) o.AddComponent(new KeyShortcut { Key = key, AlternateKey = alternate });
        var text = new SceneObject(name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        var t = text.AddComponent<UIText>();
        t.Text = label; t.FontSize = Math.Min(30, size.Y * 0.5f); t.Color = Ink;
        return b;
    }
}
