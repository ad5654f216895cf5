using System.Numerics;

namespace Ridgeline.Engine.Animation;

/// <summary>
/// Plays clips through a small state machine driven by named bool parameters and triggers. Each
/// frame, after the updates and routines, an enabled animator advances its state, takes the first
/// transition whose conditions hold, and writes the clip's values; a transition with a duration
/// cross-fades from the pose it started from. A disabled animator holds its pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyState = new();
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> triggers = new(StringComparer.Ordinal);
    private readonly List<Binding> bindings = new();
    private readonly Dictionary<AnimationClip, Binding?[]> clipBindings = new();

    private AnimatorState? current;
    private float playTime;           // seconds into the current state, not wrapped
    private bool freshState;          // events at time zero are still due
    private AnimatorTransition? transition;
    private float transitionElapsed;
    private int applyStamp;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    public AnimatorState? CurrentState => current;
    public string? CurrentStateName => current?.Name;
    public bool IsInTransition => transition != null;
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => playTime;
    /// <summary>Passes through the current state's clip: 1 at its end, 2 after a second loop.</summary>
    public float NormalizedTime => current?.Clip is { Length: > 0 } clip ? playTime / clip.Length : 1f;
    public float Speed { get; set; } = 1f;
    /// <summary>Plays on while the game is paused (pop-ins of pause menus).</summary>
    public bool UnscaledTime { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (states.ContainsKey(name)) throw new ArgumentException($"state '{name}' exists already", nameof(name));
        var s = new AnimatorState(this, name, clip);
        states.Add(name, s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>A way to <paramref name="to"/> from whichever state plays (other than <paramref name="to"/> itself).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float duration = 0)
    {
        if (to.Owner != this) throw new ArgumentException("the state belongs to another animator", nameof(to));
        var t = new AnimatorTransition(to, duration, null);
        anyState.Add(t);
        return t;
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;
    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => triggers[name] = true;
    public void ResetTrigger(string name) => triggers[name] = false;
    public bool GetTrigger(string name) => triggers.TryGetValue(name, out bool v) && v;

    public bool IsInState(string name) => current != null && current.Name == name;

    /// <summary>Switches to a state at once, without blending.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s)) { Log.Warning($"Animator on '{Name}' has no state '{stateName}'"); return; }
        transition = null;
        Enter(s);
    }

    /// <summary>Looks the clips' paths up again (after the object's children changed).</summary>
    public void Rebind()
    {
        clipBindings.Clear();
        bindings.Clear();
    }

    protected override void OnEnable() => AnimatorSystem.Add(this);
    protected override void OnDisable() => AnimatorSystem.Remove(this);

    // Playback ----------------------------------------------------------------------------------

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        float dt = (UnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        if (current == null)
        {
            if (DefaultState == null) return;
            Enter(DefaultState);
        }

        float before = playTime;
        playTime += dt * current!.Speed;
        FireEvents(current, before, playTime);

        if (transition != null)
        {
            transitionElapsed += dt;
            bool done = transitionElapsed >= transition.Duration;
            Apply();
            if (done) transition = null;
            return;
        }
        TakeTransition();
        Apply();
    }

    private void TakeTransition()
    {
        AnimatorTransition? chosen = null;
        for (int i = 0; i < anyState.Count && chosen == null; i++)
            if (anyState[i].To != current && Holds(anyState[i])) chosen = anyState[i];
        var own = current!.Transitions;
        for (int i = 0; i < own.Count && chosen == null; i++)
            if (Holds(own[i])) chosen = own[i];
        if (chosen == null) return;

        for (int i = 0; i < chosen.Conditions.Count; i++)
            if (chosen.Conditions[i].Kind == AnimatorTransition.ConditionKind.Trigger) triggers[chosen.Conditions[i].Parameter] = false;
        if (chosen.Duration > 0)
        {
            // Cross-fade from the pose as it is now.
            for (int i = 0; i < bindings.Count; i++) bindings[i].Snapshot = bindings[i].Read();
            transition = chosen;
            transitionElapsed = 0;
        }
        Enter(chosen.To);
    }

    private bool Holds(AnimatorTransition t)
    {
        var exit = t.EffectiveExitTime;
        if (exit.HasValue && NormalizedTime < exit.Value) return false;
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            bool ok = c.Kind == AnimatorTransition.ConditionKind.Trigger ? GetTrigger(c.Parameter) : GetBool(c.Parameter) == c.Value;
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        playTime = 0;
        freshState = true;
    }

    private void FireEvents(AnimatorState state, float from, float to)
    {
        bool includeStart = freshState;
        freshState = false;
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to < from) return;
        float length = clip.Length;
        bool loops = clip.Loop && length > 1e-4f;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float t = events[i].Time;
            if (!loops)
            {
                if ((t > from || (includeStart && t >= from)) && t <= to) Fire(events[i]);
            }
            else
            {
                // Every pass of the loop over the event's time between from and to.
                for (float at = t + MathF.Max(0, MathF.Floor((from - t) / length)) * length; at <= to; at += length)
                    if (at > from || (includeStart && at >= from)) Fire(events[i]);
            }
            if (current != state) return; // a callback switched states
        }
    }

    private void Fire(in ClipEvent ev)
    {
        try { ev.Callback(this); }
        catch (Exception e) { Frame.LogFault(this, "animation event", e); }
    }

    private void Apply()
    {
        var clip = current!.Clip;
        float w = transition != null ? Math.Clamp(transitionElapsed / transition.Duration, 0, 1) : 1;
        applyStamp++;
        if (clip != null)
        {
            var map = BindingsOf(clip);
            float length = clip.Length;
            float t = clip.Loop && length > 1e-4f ? playTime % length : Math.Min(playTime, length);
            for (int i = 0; i < clip.Curves.Count; i++)
            {
                var b = map[i];
                if (b == null) continue;
                var v = clip.Curves[i].Evaluate(t);
                b.Write(this, transition != null ? b.Blend(b.Snapshot, v, w) : v);
                b.Stamp = applyStamp;
            }
        }
        if (transition == null) return;
        // What the new state leaves alone eases back to where it was before any clip moved it.
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Stamp == applyStamp || b.Kind == CurveKind.Float) continue;
            b.Write(this, b.Blend(b.Snapshot, b.Rest, w));
        }
    }

    private Binding?[] BindingsOf(AnimationClip clip)
    {
        if (clipBindings.TryGetValue(clip, out var map)) return map;
        map = new Binding?[clip.Curves.Count];
        for (int i = 0; i < map.Length; i++) map[i] = Bind(clip.Curves[i], clip);
        clipBindings[clip] = map;
        return map;
    }

    private Binding? Bind(Curve curve, AnimationClip clip)
    {
        var kind = curve.Kind == CurveKind.Euler ? CurveKind.Rotation : curve.Kind;
        Transform? target = null;
        if (kind != CurveKind.Float)
        {
            target = Find(curve.Path);
            if (target == null)
            {
                Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{curve.Path}', which is not below it");
                return null;
            }
        }
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.Kind == kind && b.Target == target && (kind != CurveKind.Float || b.Setter == curve.Setter)) return b;
        }
        var made = new Binding(kind, target, curve.Setter);
        made.Rest = made.Snapshot = made.Read();
        bindings.Add(made);
        return made;
    }

    private Transform? Find(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path)) return t;
        int start = 0;
        while (t != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
                if (name.SequenceEqual(t.GetChild(i).SceneObject.Name)) { next = t.GetChild(i); break; }
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>One animated value: a transform's local position, rotation or scale, or a float setter.</summary>
    private sealed class Binding(CurveKind kind, Transform? target, Action<Animator, float>? setter)
    {
        public readonly CurveKind Kind = kind;
        public readonly Transform? Target = target;
        public readonly Action<Animator, float>? Setter = setter;
        public Vector4 Rest;       // the authored pose, before any clip
        public Vector4 Snapshot;   // where the running cross-fade started
        public Vector4 Last;
        public bool Written;
        public int Stamp;

        public Vector4 Read() => Kind switch
        {
            CurveKind.Position => new Vector4(Target!.LocalPosition, 0),
            CurveKind.Scale => new Vector4(Target!.LocalScale, 0),
            CurveKind.Rotation => AnimationClip.ToVector(Target!.LocalRotation),
            _ => Last,
        };

        public Vector4 Blend(Vector4 from, Vector4 to, float w)
            => Kind == CurveKind.Rotation
                ? AnimationClip.ToVector(Quaternion.Slerp(AnimationClip.ToQuaternion(from), AnimationClip.ToQuaternion(to), w))
                : Vector4.Lerp(from, to, w);

        public void Write(Animator animator, Vector4 v)
        {
            // Unchanged values are not written, so transforms (and the physics watching them) stay quiet.
            switch (Kind)
            {
                case CurveKind.Position:
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (Target!.LocalPosition != p) Target.LocalPosition = p;
                    break;
                case CurveKind.Scale:
                    var s = new Vector3(v.X, v.Y, v.Z);
                    if (Target!.LocalScale != s) Target.LocalScale = s;
                    break;
                case CurveKind.Rotation:
                    var q = Quaternion.Normalize(AnimationClip.ToQuaternion(v));
                    if (Target!.LocalRotation != q) Target.LocalRotation = q;
                    break;
                default:
                    if (Written && Last.X == v.X) break;
                    Last = v;
                    Written = true;
                    try { Setter!(animator, v.X); }
                    catch (Exception e) { Frame.LogFault(animator, "animated property", e); }
                    break;
            }
        }
    }
}

/// <summary>Advances every enabled animator once a frame, after the updates and routines.</summary>
internal static class AnimatorSystem
{
    internal sealed class State
    {
        public readonly List<Animator?> Animators = new();
        public int Live;
    }

    private static State S => EngineContext.Current.animators;

    public static void Add(Animator a)
    {
        var s = S;
        if (s.Animators.Contains(a)) return;
        s.Animators.Add(a);
        s.Live++;
    }

    public static void Remove(Animator a)
    {
        var s = S;
        int i = s.Animators.IndexOf(a);
        if (i < 0) return;
        s.Animators[i] = null; // compacted after the pass, so a pass never skips or repeats one
        s.Live--;
    }

    public static void Step(float scaledDelta, float unscaledDelta)
    {
        var s = S;
        int n = s.Animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = s.Animators[i];
            if (a == null || !a.IsLive) continue;
            try { a.Advance(scaledDelta, unscaledDelta); }
            catch (Exception e) { Frame.LogFault(a, "animation", e); }
        }
        if (s.Animators.Count > s.Live) s.Animators.RemoveAll(static a => a == null);
    }
}
