using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Dialogs;

/// <summary>
/// One modal panel of the native-services stand-ins: a dimmed full-screen layer that swallows the
/// pointer and owns the input, with a card on it, drawn above the game's canvases and below the screen fader. It belongs
/// to the scene it was opened in and goes with it, as a phone's dialogue is dismissed on leaving.
/// </summary>
public sealed class ModalDialog : Behaviour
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

    protected override void OnUpdate()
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

    internal static UIText Label(string name, Transform parent, string text, float size, Color color, float y, float height, float width)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height), new Vector2(0.5f, 0));
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color });
    }

    internal static UIButton Button(string name, Transform parent, string label, Color color, Vector2 position, Vector2 size, Action onClick)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 1), position, size, new Vector2(0.5f, 1));
        var face = o.AddComponent(Theme.PillFace(color, size.Y));
        var button = o.AddComponent(new UIButton { TargetGraphic = face });
        button.OnClick.AddListener(onClick);
        var text = new SceneObject(name + "Label", o.Transform);
        text.AddComponent<UIRect>().Fill();
        text.AddComponent(new UIText { Text = label, FontSize = Theme.Body, Color = Theme.Text });
        return button;
    }
}
