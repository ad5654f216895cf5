using System.Collections;

namespace Ridgeline.Engine;

/// <summary>Yield one of these (or null for the next frame) from a routine.</summary>
public abstract class Wait
{
    /// <summary>Resume after the drawing of this frame.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private sealed class EndOfFrameWait : Wait;
}

/// <summary>Waits seconds of game time (held by a near-zero time scale). Reusable: each yield waits anew.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits until the condition answers true; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Anything a routine can wait on that finishes by itself (a web request, a scene load).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : IAwaitable
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal IAwaitable? Awaited;
    internal int ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Frames.Push(body); }

    /// <summary>Makes a finished routine new again around <paramref name="body"/>.</summary>
    internal void Restart(IEnumerator body)
    {
        Frames.Clear();
        Frames.Push(body);
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        Condition = null;
        Awaited = null;
        ResumeFrame = 0;
        IsDone = false;
    }

    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, EndOfFrame, Condition, Awaitable }

/// <summary>Steps every routine once a frame, after the updates; end-of-frame waits after drawing.</summary>
internal static class Routines
{
    internal sealed class State
    {
        public readonly List<Routine> Running = new();
        public readonly List<Routine> Snapshot = new();
    }

    private static State S => EngineContext.Current.routines;

    public static int Count => S.Running.Count;

    /// <summary>Starts <paramref name="body"/>; on <paramref name="reuse"/> when that is a finished
    /// routine of the same owner, so a routine run over and over allocates nothing.</summary>
    public static Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        if (reuse != null && reuse.IsDone && reuse.Owner == owner) { r = reuse; r.Restart(body); }
        else r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.SceneObject.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        S.Running.Add(r);
        Advance(r); // runs at once up to its first yield
        return r;
    }

    public static void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        S.Running.Remove(r);
    }

    public static void StopAll(Behaviour owner)
    {
        var s = S;
        for (int i = s.Running.Count - 1; i >= 0; i--)
        {
            if (s.Running[i].Owner != owner) continue;
            s.Running[i].IsDone = true;
            s.Running.RemoveAt(i);
        }
    }

    /// <summary>Resumes the routines whose waits are over (all but end-of-frame waits).</summary>
    public static void StepFrame() => Step(endOfFrame: false);

    public static void StepEndOfFrame() => Step(endOfFrame: true);

    private static void Step(bool endOfFrame)
    {
        var s = S;
        s.Snapshot.Clear();
        s.Snapshot.AddRange(s.Running);
        for (int i = 0; i < s.Snapshot.Count; i++)
        {
            var r = s.Snapshot[i];
            if (r.IsDone) continue;
            if (endOfFrame != (r.Kind == WaitKind.EndOfFrame)) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        s.Snapshot.Clear();
    }

    private static bool Ready(Routine r) => r.Kind switch
    {
        WaitKind.NextFrame => GameTime.FrameCount > r.ResumeFrame,
        WaitKind.GameSeconds => GameTime.Time >= r.ResumeAt,
        WaitKind.RealSeconds => GameTime.RealTime >= r.ResumeAt,
        WaitKind.EndOfFrame => true,
        WaitKind.Condition => SafeCondition(r),
        WaitKind.Awaitable => r.Awaited!.IsDone,
        _ => true,
    };

    private static bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e) { Frame.LogFault(r.Owner, "routine condition", e); Finish(r); return false; }
    }

    private static void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Frame.LogFault(r.Owner, "routine", e);
                Finish(r);
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Finish(r); return; }
                continue; // the outer routine goes on at once
            }
            if (Arm(r, top.Current)) return;
        }
    }

    /// <summary>Sets the routine's wait from what it yielded; false when it should go on at once.</summary>
    private static bool Arm(Routine r, object? yielded)
    {
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame; r.ResumeFrame = GameTime.FrameCount; return true;
            case WaitSeconds s:
                r.Kind = WaitKind.GameSeconds; r.ResumeAt = GameTime.Time + s.Seconds; return true;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealSeconds; r.ResumeAt = GameTime.RealTime + s.Seconds; return true;
            case Wait w when w == Wait.EndOfFrame:
                r.Kind = WaitKind.EndOfFrame; return true;
            case WaitUntil u:
                r.Kind = WaitKind.Condition; r.Condition = u.Condition;
                return true;
            case IAwaitable a:
                if (a.IsDone) return false;
                r.Kind = WaitKind.Awaitable; r.Awaited = a; return true;
            case IEnumerator nested:
                r.Frames.Push(nested); return false;
            default:
                r.Kind = WaitKind.NextFrame; r.ResumeFrame = GameTime.FrameCount; return true;
        }
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        S.Running.Remove(r);
    }
}
