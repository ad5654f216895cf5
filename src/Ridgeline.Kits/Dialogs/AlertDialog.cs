using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Dialogs;

/// <summary>
/// The native-services kit's alert: a modal card with a title, a message and one or more buttons,
/// drawn above the game and its test ads and below the screen fader. While it is up it owns the input.
/// Alerts asked for while one is up wait their turn, as a phone's do. Enter presses the first button,
/// Escape the last. It works in real time, so a paused game can still be answered.
/// </summary>
public sealed class AlertDialog : Behaviour, IUpdateStep
{
    public const int CanvasSortOrder = UiLayers.Alert;
    public const string ObjectName = "AlertDialog";
    public const string TitleName = "AlertDialogTitle";
    public const string MessageName = "AlertDialogMessage";
    public const string ButtonName = "AlertDialogButton";

    private const float PopSeconds = 0.14f;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Sheet = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Ink = new(0.10f, 0.11f, 0.14f);
    private static readonly Color Muted = new(0.30f, 0.32f, 0.38f);
    private static readonly Color Accent = new(0.16f, 0.46f, 0.92f);
    private static readonly Color Quiet = new(0.86f, 0.87f, 0.90f);

    private readonly record struct Request(string Title, string Message, string[] Buttons, Action<string>? Completed);

    private static readonly Queue<Request> waiting = new();
    private static AlertDialog? current;

    private Request request;
    private Overlay? overlay;
    private bool answered;
    private UIRect? card;
    private UIGroup? group;
    private float shown;

    internal static void ResetStatics()
    {
        waiting.Clear();
        current = null;
    }

    /// <summary>True while an alert is on screen.</summary>
    public static bool IsShowing => current is { IsDestroyed: false };

    /// <summary>The title of the alert on screen, or null.</summary>
    public static string? CurrentTitle => IsShowing ? current!.request.Title : null;

    /// <summary>The message of the alert on screen, or null.</summary>
    public static string? CurrentMessage => IsShowing ? current!.request.Message : null;

    /// <summary>The captions of the alert on screen, or none.</summary>
    public static IReadOnlyList<string> CurrentButtons => IsShowing ? current!.request.Buttons : [];

    /// <summary>Alerts waiting behind the one on screen.</summary>
    public static int Waiting => waiting.Count;

    /// <summary>A bound on the queue: a caller looping on alerts must not grow it without end.</summary>
    public const int MaxWaiting = 32;

    /// <summary>Shows an alert, or queues it behind the one on screen. <paramref name="completed"/> runs when its button is pressed.</summary>
    public static void Show(string title, string message, string button, Action? completed = null)
        => Show(title, message, [button], completed == null ? null : _ => completed());

    /// <summary>Shows an alert with several buttons; <paramref name="completed"/> is given the caption of the one pressed.</summary>
    public static void Show(string title, string message, string[] buttons, Action<string>? completed)
    {
        var captions = new List<string>();
        if (buttons != null)
            foreach (var b in buttons)
                if (!string.IsNullOrEmpty(b) && captions.Count < 3) captions.Add(b);
        if (captions.Count == 0) captions.Add("OK");
        var r = new Request(title ?? "", message ?? "", captions.ToArray(), completed);
        // Headless runs read what the player is told here.
        Log.Info("Alert: " + r.Title + " | " + r.Message);
        if (!IsShowing) { Open(r); return; }
        if (waiting.Count >= MaxWaiting)
        {
            Log.Warning($"Alert '{r.Title}' dropped: {MaxWaiting} alerts are already waiting.");
            return;
        }
        waiting.Enqueue(r);
    }

    /// <summary>Presses the last button of the alert on screen; false when none is up.</summary>
    public static bool Dismiss()
    {
        if (!IsShowing) return false;
        current!.Answer(current.request.Buttons.Length - 1);
        return true;
    }

    /// <summary>Presses the button with that caption on the alert on screen; false when there is none.</summary>
    public static bool Press(string caption)
    {
        if (!IsShowing) return false;
        int i = Array.IndexOf(current!.request.Buttons, caption);
        if (i < 0) return false;
        current.Answer(i);
        return true;
    }

    private static void Open(Request r)
    {
        AlertDialog? made = null;
        Templates.Building(() => made = Build(r));
        current = made;
    }

    private static AlertDialog Build(Request r)
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        root.AddComponent<UIRect>().Fill();
        var group = root.AddComponent(new UIGroup { Alpha = 0f });
        // Catches every pointer so nothing behind the alert can be pressed.
        var shade = new SceneObject("AlertDialogShade", root.Transform);
        shade.AddComponent<UIRect>().Fill();
        shade.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = Shade, TakesPointer = true });

        var cardObject = new SceneObject("AlertDialogCard", root.Transform);
        var card = cardObject.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 260), new Vector2(0.5f, 0.5f));
        cardObject.AddComponent(new UIImage { Shape = ImageShape.Rounded, CornerRadius = 18f, Color = Sheet, TakesPointer = true });

        Text(cardObject.Transform, new() { Name = TitleName, Text = r.Title, FontSize = 32f, Color = Ink, Offset = new Vector2(0, 26), Size = new Vector2(470, 44) });
        var message = Text(cardObject.Transform, new() { Name = MessageName, Text = r.Message, FontSize = 24f, Color = Muted, Offset = new Vector2(0, 78), Size = new Vector2(470, 80) });
        // A long message (an address, a reason) makes the card taller rather than running into the title.
        cardObject.AddComponent(new FitPanelToText { Label = message, Panel = card, MinHeight = 80 });

        var rule = new SceneObject("AlertDialogRule", cardObject.Transform);
        rule.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(520, 2), new Vector2(0.5f, 1f));
        rule.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = new Color(0f, 0f, 0f, 0.08f), TakesPointer = false });

        root.KeepAcrossLoads();
        var dialog = root.AddComponent(new AlertDialog { request = r, card = card, group = group });
        int n = r.Buttons.Length;
        float width = n == 1 ? 220 : Math.Min(220, (470 - 16 * (n - 1)) / n);
        for (int i = 0; i < n; i++)
        {
            // The first button keeps the plain name, so one-button alerts are found as before.
            var buttonObject = new SceneObject(i == 0 ? ButtonName : ButtonName + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cardObject.Transform);
            float x = (i - (n - 1) / 2f) * (width + 16);
            buttonObject.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(x, -14), new Vector2(width, 54), new Vector2(0.5f, 1f));
            bool main = i == 0;
            var face = buttonObject.AddComponent(new UIImage { Shape = ImageShape.Rounded, CornerRadius = 27f, Color = main ? Accent : Quiet, TakesPointer = true });
            var button = buttonObject.AddComponent(new UIButton { TargetGraphic = face });
            var label = new SceneObject(buttonObject.Name + "Label", buttonObject.Transform);
            label.AddComponent<UIRect>().Fill();
            label.AddComponent(new UIText { Text = r.Buttons[i], FontSize = 26f, Color = main ? Color.White : Ink, Shadow = false });
            int index = i;
            button.OnClick.AddListener(() => dialog.Answer(index));
        }
        dialog.overlay = Overlays.Open(ObjectName, CanvasSortOrder);
        return dialog;
    }

    /// <summary>A line of text hanging from the sheet's top centre.</summary>
    private static UIText Text(Transform parent, SheetText t)
    {
        var o = new SceneObject(t.Name, parent);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0f), t.Offset, t.Size, new Vector2(0.5f, 0f));
        return o.AddComponent(new UIText { Text = t.Text, FontSize = t.FontSize, Color = t.Color, Shadow = false });
    }

    private sealed record SheetText
    {
        public required string Name { get; init; }
        public string Text { get; init; } = "";
        public float FontSize { get; init; }
        public Color Color { get; init; }
        public Vector2 Offset { get; init; }
        public Vector2 Size { get; init; }
    }

    void IUpdateStep.OnUpdate()
    {
        if (shown < PopSeconds)
        {
            shown += GameTime.UnscaledDeltaTime;
            float t = GameMath.SmoothStep(Math.Clamp(shown / PopSeconds, 0f, 1f));
            if (group != null) group.Alpha = t;
            if (card != null) card.Scale = 0.92f + 0.08f * t;
        }
        // The overlay takes no key in the frame that opened it or closed the one before: that press is not an answer.
        if (overlay == null) return;
        if (overlay.GetKeyDown(Key.Enter)) Answer(0);
        else if (overlay.GetKeyDown(Key.Escape)) Answer(request.Buttons.Length - 1);
    }

    protected override void OnDisable() => overlay?.Close();

    protected override void OnDestroy()
    {
        overlay?.Close();
        // Gone with no answer (a host torn down): the next one waiting still comes up.
        if (current == this) current = null;
    }

    /// <summary>Presses button <paramref name="index"/>: once per alert, whatever repeats the press.</summary>
    private void Answer(int index)
    {
        if (current != this || answered) return;
        answered = true;
        current = null;
        overlay?.Close();
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        var completed = request.Completed;
        string caption = request.Buttons[Math.Clamp(index, 0, request.Buttons.Length - 1)];
        if (waiting.Count > 0) Open(waiting.Dequeue());
        try { completed?.Invoke(caption); }
        catch (Exception e) { Log.Error($"An alert's completion threw {e.GetType().Name}: {e.Message}"); }
    }
}
