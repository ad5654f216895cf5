using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Scenes.Ui;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

/// <summary>
/// The settings row for the window: full screen on or off, and the window's size, picked from a few
/// common ones. A change is made at once and kept in the preferences; the game asks for the kept
/// window when it starts.
/// </summary>
public sealed class DisplaySettings : Behaviour, ILateUpdateStep
{
    public const string FullScreenKey = "Display.FullScreen", WidthKey = "Display.Width", HeightKey = "Display.Height";
    public const string FullScreenButton = "FullScreenButton", WindowSizeButton = "WindowSizeButton";

    public static readonly (int Width, int Height)[] Sizes = [(800, 600), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    public UIText? FullScreenLabel;
    public UIText? SizeLabel;
    private WindowMode shown;
    private bool hasShown;

    /// <summary>The window the player chose last time, or null when they never chose.</summary>
    public static WindowMode? Saved
    {
        get
        {
            if (!Prefs.HasKey(WidthKey) && !Prefs.HasKey(FullScreenKey)) return null;
            int w = Prefs.GetInt(WidthKey, 1280), h = Prefs.GetInt(HeightKey, 720);
            return new WindowMode(Math.Clamp(w, WindowMode.MinWidth, WindowMode.MaxWidth), Math.Clamp(h, WindowMode.MinHeight, WindowMode.MaxHeight), Prefs.GetInt(FullScreenKey, 0) == 1);
        }
    }

    /// <summary>Asks for the kept window, if the player ever chose one, and for one that fits the monitor
    /// when the window as it opened does not.</summary>
    public static void ApplySaved()
    {
        var saved = Saved;
        var m = saved ?? new WindowMode(Input.ScreenWidth, Input.ScreenHeight, false);
        // A size kept from a larger monitor, or the default size on a small one, would put the window
        // past the screen's edges.
        if (!m.FullScreen && App.MonitorSize is { } mon && (m.Width > mon.Width || m.Height > mon.Height))
        {
            var fit = Sizes[0];
            for (int i = 0; i < Sizes.Length; i++)
                if (Sizes[i].Width <= mon.Width && Sizes[i].Height <= mon.Height) fit = Sizes[i];
            m = m with { Width = fit.Width, Height = fit.Height };
        }
        else if (saved == null) return;
        App.SetWindow(m.Width, m.Height, m.FullScreen);
    }

    /// <summary>The window as it is now, or as it will be once the host has made the last change.</summary>
    public static WindowMode Current => App.Window ?? Saved ?? new WindowMode(Input.ScreenWidth, Input.ScreenHeight, false);

    public void ToggleFullScreen()
    {
        var m = Current;
        Keep(m with { FullScreen = !m.FullScreen });
    }

    /// <summary>The next size in the list that fits the monitor (after the largest, the smallest); leaves full screen.</summary>
    public void NextSize()
    {
        var m = Current;
        int at = -1;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i].Width == m.Width && Sizes[i].Height == m.Height) at = i;
        if (at < 0) for (int i = Sizes.Length - 1; i >= 0; i--) if (Sizes[i].Width * Sizes[i].Height <= m.Width * m.Height) { at = i; break; }
        // A window larger than the monitor would put the settings' own buttons off the screen.
        var monitor = App.MonitorSize;
        var next = Sizes[0];
        for (int step = 1; step <= Sizes.Length; step++)
        {
            var candidate = Sizes[(at + step) % Sizes.Length];
            if (monitor is not { } mon || (candidate.Width <= mon.Width && candidate.Height <= mon.Height)) { next = candidate; break; }
        }
        Keep(new WindowMode(next.Width, next.Height, false));
    }

    private static void Keep(WindowMode m)
    {
        Prefs.SetInt(FullScreenKey, m.FullScreen ? 1 : 0);
        Prefs.SetInt(WidthKey, m.Width);
        Prefs.SetInt(HeightKey, m.Height);
        App.SetWindow(m.Width, m.Height, m.FullScreen);
    }

    void ILateUpdateStep.OnLateUpdate()
    {
        var m = Current;
        if (hasShown && m == shown) return;
        hasShown = true;
        shown = m;
        if (FullScreenLabel != null) FullScreenLabel.Text = m.FullScreen ? "Full screen: on" : "Full screen: off";
        if (SizeLabel != null) SizeLabel.Text = m.Width.ToString(CultureInfo.InvariantCulture) + " × " + m.Height.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The row: a full-screen switch and a size button, at <paramref name="y"/> on a settings card.</summary>
    internal static DisplaySettings Build(Transform card, float y)
    {
        var row = Widgets.Rect(card, new() { Name = "DisplayRow", Anchor = new Vector2(0.5f, 0f), Offset = new Vector2(0, y), Size = new Vector2(520, 56), Pivot = new Vector2(0.5f, 0f) });
        var full = Widgets.Button(row.Transform, new() { Name = FullScreenButton, Label = "Full screen: off", Icon = InterfaceIcons.FullScreen, Color = S.Neutral, Anchor = new Vector2(0, 0.5f), Offset = Vector2.Zero, Size = new Vector2(280, 56), Pivot = new Vector2(0, 0.5f) });
        var size = Widgets.Button(row.Transform, new() { Name = WindowSizeButton, Label = "1280 × 720", Icon = null, Color = S.Neutral, Anchor = new Vector2(1, 0.5f), Offset = Vector2.Zero, Size = new Vector2(224, 56), Pivot = new Vector2(1, 0.5f) });
        var settings = row.AddComponent(new DisplaySettings
        {
            FullScreenLabel = full.Transform.Find(FullScreenButton + "Label")?.SceneObject.GetComponent<UIText>(),
            SizeLabel = size.Transform.Find(WindowSizeButton + "Label")?.SceneObject.GetComponent<UIText>(),
        });
        full.OnClick.AddListener(settings.ToggleFullScreen);
        size.OnClick.AddListener(settings.NextSize);
        return settings;
    }
}
