namespace Motra.Routines;

/// <summary>
/// What a routine can yield. Besides these: null (one frame), a <see cref="Tweening.Tween"/> (its completion or
/// kill), a <see cref="Routine"/> (its end), an IEnumerator (run as a nested routine and waited for) and a
/// <see cref="Task"/> (an asynchronous request). Wait objects hold no state of their own, so a routine may keep
/// one and yield it again and again without allocating.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resume on the first frame in which <paramref name="condition"/> is true (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, until: true);

    /// <summary>Resume on the first frame in which <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, until: false);
}

sealed class FrameWait : Wait { }

sealed class SecondsWait(float seconds, bool real) : Wait
{
    public readonly float Duration = seconds;
    public readonly bool Real = real;
}

sealed class ConditionWait(Func<bool> condition, bool until) : Wait
{
    public readonly Func<bool> Condition = condition;
    public readonly bool IsUntil = until;
}
