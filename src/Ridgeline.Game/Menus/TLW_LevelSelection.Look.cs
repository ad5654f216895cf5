using System.Globalization;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Session;

namespace Ridgeline.Menus;

/// <summary>Shows a level card as locked (padlock up, name dimmed) whenever its button cannot be pressed.</summary>
public sealed class LevelCardLook : Behaviour, ILateUpdateStep
{
    public UIButton? Button;
    public SceneObject? Padlock;
    public UIText? LevelName;
    public Color NameColor = Color.White;
    public Color LockedNameColor = new(1f, 1f, 1f, 0.35f);
    private int shown = -1;

    void ILateUpdateStep.OnLateUpdate()
    {
        if (Button == null) return;
        int locked = Button.Interactable ? 0 : 1;
        if (locked == shown) return;
        shown = locked;
        Padlock?.SetActive(locked == 1);
        if (LevelName != null) LevelName.Color = locked == 1 ? LockedNameColor : NameColor;
    }
}

/// <summary>The arrow keys move the selection over the open levels, Enter picks, Escape goes back.</summary>
public sealed class LevelSelectionKeys : Behaviour, IUpdateStep
{
    public TLW_LevelSelection? Selection;
    public int Columns = 5;

    void IUpdateStep.OnUpdate()
    {
        var s = Selection;
        if (s == null || s.LevelButtons.Count == 0) return;
        if (Input.GetKeyDown(Key.Escape)) { s.BackButton(); return; }
        if (Input.GetKeyDown(Key.Enter)) { s.NextButton(); return; }
        int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1
            : Input.GetKeyDown(Key.Down) ? Columns : Input.GetKeyDown(Key.Up) ? -Columns : 0;
        if (step == 0) return;
        int target = GameManager.Instance.CurrentLevel + step;
        if (target < 1 || target > s.LevelButtons.Count || !s.LevelButtons[target - 1].Interactable) return;
        s.SelectLevel(target);
        s.ButtonPressed();
    }
}

/// <summary>Heads the description panel with the chosen level's number and name.</summary>
public sealed class LevelInfoTitle : Behaviour, ILateUpdateStep
{
    public UIText? Number;
    public UIText? Title;
    public string[] Names = [];
    private int shown = -1;

    void ILateUpdateStep.OnLateUpdate()
    {
        int level = GameManager.Instance.CurrentLevel;
        if (level == shown) return;
        shown = level;
        if (Number != null) Number.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (Title != null) Title.Text = level >= 1 && level <= Names.Length ? Names[level - 1] : "";
    }
}

/// <summary>A short note on the level selection screen that goes again after a few seconds (real time).</summary>
public sealed class LevelToast : Behaviour, IUpdateStep
{
    public const float Seconds = 2.8f;
    public UIText? Label;
    private double shownAt;

    public string Text => Label?.Text ?? "";

    public void Show(string text)
    {
        if (Label != null) Label.Text = text;
        shownAt = GameTime.RealTime;
        SceneObject.SetActive(true);
    }

    void IUpdateStep.OnUpdate()
    {
        if (GameTime.RealTime - shownAt >= Seconds) SceneObject.SetActive(false);
    }
}

/// <summary>A click on a locked level's card says what opens it: winning the level before it, or, past
/// the levels that can be played, that it is not open yet. An open card's click is the button's.</summary>
public sealed class LockedLevelHint : Behaviour, Ridgeline.Engine.UI.IPointerClickHandler
{
    public int Level;
    public string[] Names = [];
    public UIButton? Button;
    public LevelToast? Toast;

    public void OnPointerClick(Ridgeline.Engine.UI.PointerEvent e)
    {
        if (Button == null || Button.Interactable || Toast == null) return;
        Toast.Show(Message(Level, Names));
    }

    public static string Message(int level, string[] names)
    {
        string name = level >= 1 && level <= names.Length && names[level - 1].Length > 0 ? names[level - 1] : "level " + level.ToString(CultureInfo.InvariantCulture);
        if (level > TLWSettings.GetPlayableLevels()) return name + " is not open yet.";
        return "Win level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to open " + name + ".";
    }
}
