using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Session;

namespace Ridgeline.Gameplay;

/// <summary>
/// A tutorial run as a queue of instructions. Each instruction is a panel with a button; while it is
/// up, one scene element is lifted onto the full-screen tutorial panel so it shows above it, and the
/// game runs at <see cref="TimeScale"/>. Acknowledging puts the element back, and after
/// <see cref="InstructionDelay"/> the next instruction comes; after the last one the tutorial reports
/// a completed objective.
/// </summary>
public sealed class GameTutorial : Behaviour
{
    public sealed class Tutorial
    {
        /// <summary>1-based step at which this instruction shows.</summary>
        public int QueueID;
        /// <summary>The instruction panel; its first button acknowledges it.</summary>
        public SceneObject? Instruction;
        public Transform? TargetObject;
        /// <summary>The element's parent before the tutorial, recorded at set-up.</summary>
        public Transform? ParentCache;
    }

    public float InstructionDelay;
    public float TimeScale;
    public List<Tutorial> Instructions = new();
    public SceneObject? TutorialPanel;
    public int count = 0;
    public WaitSeconds? Delay;

    private Action? queueInstruction;

    /// <summary>True while a card is up and the game runs at <see cref="TimeScale"/> for it.</summary>
    public bool HoldsTime
    {
        get => holdsTime;
        private set
        {
            holdsTime = value;
            if (GameManager.Instance.GC is Ridgeline.Level.TLW_GameController c) c.CardTimeScale = value ? TimeScale : null;
        }
    }

    private bool holdsTime;

    protected override void OnStart()
    {
        InitializeTutorial();
        QueueInstruction();
    }

    public void InitializeTutorial()
    {
        TutorialPanel?.SetActive(false);
        Delay = new WaitSeconds(InstructionDelay);
        queueInstruction ??= QueueInstruction;
        for (int i = 0; i < Instructions.Count; i++)
        {
            var t = Instructions[i];
            var button = t.Instruction?.GetComponentInChildren<UIButton>(includeInactive: true);
            if (button != null) button.OnClick.AddListener(queueInstruction);
            else Log.Error($"Tutorial instruction {t.QueueID} has no button to acknowledge it.");
            t.Instruction?.SetActive(false);
            t.ParentCache = t.TargetObject?.Parent;
        }
    }

    /// <summary>Acknowledges the current instruction and moves on; once all are done, reports the objective.</summary>
    public void QueueInstruction()
    {
        HoldsTime = false;
        GameTime.TimeScale = 1f;
        ResetParents();
        TutorialPanel?.SetActive(false);
        if (count != Instructions.Count)
        {
            count += 1;
            StartRoutine(ShowNextInstruction());
        }
        else
        {
            GameManager.Instance.ObjectiveComplete();
        }
    }

    public IEnumerator ShowNextInstruction()
    {
        yield return Delay;
        TutorialPanel?.SetActive(true);
        HoldsTime = true;
        GameTime.TimeScale = TimeScale;
        for (int i = 0; i < Instructions.Count; i++)
        {
            var t = Instructions[i];
            if (t.QueueID == count)
            {
                t.Instruction?.SetActive(true);
                if (t.TargetObject != null && TutorialPanel != null) Lift(t.TargetObject, TutorialPanel.Transform);
            }
            else
            {
                t.Instruction?.SetActive(false);
            }
        }
    }

    public void ResetParents()
    {
        for (int i = 0; i < Instructions.Count; i++)
        {
            var t = Instructions[i];
            if (t.TargetObject != null && t.TargetObject.Parent != t.ParentCache) Lift(t.TargetObject, t.ParentCache);
        }
    }

    /// <summary>Authoring aid: numbers the queue in list order.</summary>
    public void SpecifyIndex()
    {
        for (int i = 0; i < Instructions.Count; i++) Instructions[i].QueueID = i + 1;
    }

    /// <summary>Moves <paramref name="target"/> under <paramref name="parent"/> where it is: a world object
    /// keeps its pose, an interface element keeps its place on screen (its anchors stay, its offset follows).</summary>
    private static void Lift(Transform target, Transform? parent)
    {
        var rect = target.SceneObject.GetComponent<UIRect>();
        if (rect == null)
        {
            target.SetParent(parent, keepWorldPose: true);
            return;
        }
        var before = rect.ScreenRect;
        target.SetParent(parent, keepWorldPose: false);
        // Probe how far one unit of offset moves it under the new parent, then shift it back onto its spot.
        var placed = rect.ScreenRect;
        rect.Offset += Vector2.One;
        var probe = rect.ScreenRect;
        rect.Offset -= Vector2.One;
        float ux = probe.X - placed.X, uy = probe.Y - placed.Y;
        if (ux == 0f) ux = 1f;
        if (uy == 0f) uy = 1f;
        rect.Offset += new Vector2((before.X - placed.X) / ux, (before.Y - placed.Y) / uy);
    }
}
