namespace Duskwend.Engine.Routines;

/// <summary>
/// Something a routine can yield to pause. Yielding null waits one frame; a nested iterator runs to its
/// end; a <see cref="Routine"/> waits for that routine to finish. Wait objects hold no progress, so one
/// instance can be cached and yielded again and again without allocating.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits a number of game seconds (stopped while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits a number of real seconds, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Waits until the condition holds (checked once per frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Waits while the condition holds (checked once per frame).</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    /// <summary>Waits for the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();
}

/// <summary>A wait of game seconds.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    /// <summary>The length of the wait.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>A wait of real seconds.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    /// <summary>The length of the wait.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>A wait for a condition.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    /// <summary>The condition that ends the wait.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A wait for the next physics step.</summary>
public sealed class WaitPhysicsStep : Wait
{
}
