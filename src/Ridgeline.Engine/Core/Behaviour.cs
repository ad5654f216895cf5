using System.Collections;

namespace Ridgeline.Engine;

/// <summary>
/// A component with a lifecycle: created once, enabled and disabled with its object, started before
/// its first update, then updated every frame, and destroyed at the end of the frame it is destroyed in.
/// It owns routines and scheduled calls, which end with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool createdCalled;
    internal bool enabledCalled; // OnEnable has run without a matching OnDisable
    internal bool started;
    internal bool startQueued;
    internal int registryIndex = -1;
    internal long registrySequence;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!createdCalled || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) RaiseEnable();
            else if (!value && enabledCalled) RaiseDisable();
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsLive => enabled && !IsDestroyed && createdCalled && SceneObject.ActiveInHierarchy;

    // The lifecycle. Each step is called by the frame loop at its fixed place in the frame. The
    // per-frame steps are taken only by a behaviour that opts in (IUpdateStep, ILateUpdateStep,
    // IFixedStep), so the frame loop walks just those.
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal override void Created() => Frame.Register(this);

    /// <summary>Runs OnCreate (once) and OnEnable when the object is, or becomes, active.</summary>
    internal override void HierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active)
        {
            if (!createdCalled)
            {
                createdCalled = true;
                Frame.Guard(this, "OnCreate", static b => b.OnCreate());
                if (IsDestroyed) return;
            }
            if (enabled && !enabledCalled) RaiseEnable();
        }
        else if (enabledCalled)
        {
            RaiseDisable();
            // Routines belong to an active object; deactivating it ends them, as destroying would.
            StopAllRoutines();
        }
    }

    private void RaiseEnable()
    {
        enabledCalled = true;
        if (started) Frame.Track(this);
        else if (!startQueued) { startQueued = true; Frame.QueueStart(this); }
        Frame.Guard(this, "OnEnable", static b => b.OnEnable());
    }

    private void RaiseDisable()
    {
        enabledCalled = false;
        Frame.Untrack(this);
        Frame.Guard(this, "OnDisable", static b => b.OnDisable());
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || IsDestroyed) return;
        if (!IsLive) return; // started the next time it is enabled
        started = true;
        Frame.Track(this);
        Frame.Guard(this, "OnStart", static b => b.OnStart());
    }

    internal override void DestroyedNow()
    {
        if (IsDestroyed) return;
        if (enabledCalled) RaiseDisable();
        StopAllRoutines();
        CancelScheduled();
        if (createdCalled) Frame.Guard(this, "OnDestroy", static b => b.OnDestroy());
        base.DestroyedNow();
        Frame.Unregister(this);
    }

    internal bool Started => started;

    /// <summary>
    /// The rule of a system that lives across scenes: the first live copy stays (kept across loads),
    /// a later copy deactivates its object at once, so nothing of it starts, and removes it. True for
    /// the copy that stays; it then becomes the instance.
    /// </summary>
    protected bool KeepFirstCopy(Behaviour? first)
    {
        if (first != null && !first.IsDestroyed && first != this)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return false;
        }
        SceneObject.KeepAcrossLoads();
        return true;
    }

    // Routines and scheduled calls --------------------------------------------------------------

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts a routine on <paramref name="reuse"/> when that one of this behaviour's has
    /// finished (a new one otherwise): for a routine started again and again in play.</summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => Routines.Start(this, routine, reuse);

    public void StopRoutine(Routine? routine) { if (routine != null) Routines.Stop(routine); }

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(Action action, float delaySeconds) => Scheduler.Add(this, action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> first after <paramref name="firstSeconds"/> (0: at once), then every <paramref name="everySeconds"/> of game time.</summary>
    public void ScheduleRepeating(Action action, float firstSeconds, float everySeconds)
        => Scheduler.Add(this, action, firstSeconds, Math.Max(everySeconds, 1e-4f));

    public void CancelScheduled() => Scheduler.CancelAll(this);
    public void CancelScheduled(Action action) => Scheduler.Cancel(this, action);
    public bool IsScheduled(Action action) => Scheduler.IsScheduled(this, action);
}
