namespace Ridgeline.Engine.Animation;

/// <summary>A state of an animator: a clip (or none) played at a speed, and the ways out of it.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(Animator owner, string name, AnimationClip? clip)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
    }

    internal Animator Owner { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// A way to <paramref name="to"/>, blended over <paramref name="duration"/> seconds. With
    /// <paramref name="exitTime"/> (normalized: 1 is the clip's end) it waits for that point; without
    /// conditions it always waits, for the clip's end if no exit time is given.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState to, float duration = 0, float? exitTime = null)
    {
        if (to.Owner != Owner) throw new ArgumentException("both states must belong to the same animator", nameof(to));
        var t = new AnimatorTransition(to, duration, exitTime);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A way from one state to another: conditions on the animator's parameters, all of which must hold.</summary>
public sealed class AnimatorTransition
{
    internal enum ConditionKind { BoolIs, Trigger }

    internal readonly struct Condition(string parameter, ConditionKind kind, bool value)
    {
        public readonly string Parameter = parameter;
        public readonly ConditionKind Kind = kind;
        public readonly bool Value = value;
    }

    internal readonly List<Condition> Conditions = new();

    internal AnimatorTransition(AnimatorState to, float duration, float? exitTime)
    {
        To = to;
        Duration = Math.Max(0, duration);
        ExitTime = exitTime;
    }

    public AnimatorState To { get; }
    public float Duration { get; set; }
    public float? ExitTime { get; set; }

    /// <summary>Holds while the bool parameter is <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        Conditions.Add(new Condition(parameter, ConditionKind.BoolIs, value));
        return this;
    }

    /// <summary>Holds while the trigger is set; taking the transition consumes it.</summary>
    public AnimatorTransition WhenTriggered(string trigger)
    {
        Conditions.Add(new Condition(trigger, ConditionKind.Trigger, true));
        return this;
    }

    internal float? EffectiveExitTime => ExitTime ?? (Conditions.Count == 0 ? 1f : null);
}
