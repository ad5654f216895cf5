using System.Numerics;

namespace Ridgeline.Engine.Animation;

/// <summary>
/// Keyframed values over time, interpolated linearly: local position, rotation and scale of transforms
/// named by a path below the animator's object ("" is the object itself, "Body/Arm" a grandchild), or
/// any float through a setter. Events call back at given times, once per pass over them.
/// Built once (by a scene or template builder) and shared by any number of animators.
/// </summary>
public sealed class AnimationClip
{
    private float length = -1;
    internal readonly List<Curve> Curves = new();
    internal readonly List<ClipEvent> Events = new();

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (length >= 0) return length;
            float end = 0;
            for (int i = 0; i < Curves.Count; i++) end = Math.Max(end, Curves[i].Times[^1]);
            for (int i = 0; i < Events.Count; i++) end = Math.Max(end, Events[i].Time);
            return end;
        }
        set => length = Math.Max(0, value);
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys)
        => Add(path, CurveKind.Position, null, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0)));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys)
        => Add(path, CurveKind.Scale, null, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0)));

    /// <summary>Rotation keys, interpolated along the shorter arc between neighbours.</summary>
    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys)
        => Add(path, CurveKind.Rotation, null, keys.Length, i => (keys[i].Time, ToVector(keys[i].Value)));

    /// <summary>Rotation keys as Euler degrees, interpolated per angle, so 0 to 360 is a full turn.</summary>
    public AnimationClip EulerAngles(string path, params (float Time, Vector3 Degrees)[] keys)
        => Add(path, CurveKind.Euler, null, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Degrees, 0)));

    /// <summary>Any float: the setter receives the animator playing the clip and the value.</summary>
    public AnimationClip Float(Action<Animator, float> setter, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add("", CurveKind.Float, setter, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Value, 0, 0, 0)));
    }

    public AnimationClip Float(Action<float> setter, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Float((_, v) => setter(v), keys);
    }

    /// <summary>Calls <paramref name="callback"/> when playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action<Animator> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var ev = new ClipEvent(Math.Max(0, time), callback);
        int at = Events.Count;
        while (at > 0 && Events[at - 1].Time > ev.Time) at--;
        Events.Insert(at, ev);
        return this;
    }

    public AnimationClip Event(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Event(time, _ => callback());
    }

    private AnimationClip Add(string path, CurveKind kind, Action<Animator, float>? setter, int count, Func<int, (float, Vector4)> key)
    {
        if (count == 0) throw new ArgumentException("a curve needs at least one key");
        var times = new float[count];
        var values = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            (times[i], values[i]) = key(i);
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException("keys must be in time order");
        }
        Curves.Add(new Curve(path ?? "", kind, setter, times, values));
        return this;
    }

    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

internal enum CurveKind { Position, Rotation, Euler, Scale, Float }

internal sealed class Curve(string path, CurveKind kind, Action<Animator, float>? setter, float[] times, Vector4[] values)
{
    public readonly string Path = path;
    public readonly CurveKind Kind = kind;
    public readonly Action<Animator, float>? Setter = setter;
    public readonly float[] Times = times;
    public readonly Vector4[] Values = values;

    /// <summary>The value at <paramref name="t"/>, held before the first key and after the last.</summary>
    public Vector4 Evaluate(float t)
    {
        var times = Times;
        if (t <= times[0]) return Resolve(Values[0]);
        int last = times.Length - 1;
        if (t >= times[last]) return Resolve(Values[last]);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float u = span > 0 ? (t - times[lo]) / span : 1;
        if (Kind == CurveKind.Rotation)
            return AnimationClip.ToVector(Quaternion.Slerp(AnimationClip.ToQuaternion(Values[lo]), AnimationClip.ToQuaternion(Values[hi]), u));
        return Resolve(Vector4.Lerp(Values[lo], Values[hi], u));
    }

    private Vector4 Resolve(Vector4 v)
        => Kind == CurveKind.Euler ? AnimationClip.ToVector(GameMath.Euler(v.X, v.Y, v.Z)) : v;
}

internal readonly struct ClipEvent(float time, Action<Animator> callback)
{
    public readonly float Time = time;
    public readonly Action<Animator> Callback = callback;
}
