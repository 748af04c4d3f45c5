using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Tweens;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start.</summary>
    Restart,

    /// <summary>Run backwards, then forwards again.</summary>
    Yoyo,
}

/// <summary>
/// One running interpolation over a duration. Configure it fluently right after creating it; it starts
/// on the next tween update and is removed once complete or killed.
/// </summary>
public abstract class Tween
{
    private float elapsed;
    private int completedLoops;

    /// <summary>The object or component whose destruction kills the tween (optional).</summary>
    public object? Owner { get; internal set; }

    /// <summary>The length of one cycle in seconds.</summary>
    public float Duration { get; internal set; }

    /// <summary>The easing curve.</summary>
    public Ease EaseType { get; private set; } = Ease.OutQuad;

    /// <summary>Loops to run: 1 runs once, -1 runs forever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How each new loop starts.</summary>
    public LoopType LoopKind { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween runs on real time, ignoring the time scale.</summary>
    public bool UsesRealTime { get; private set; }

    /// <summary>Seconds to wait before the first step.</summary>
    public float DelaySeconds { get; private set; }

    /// <summary>True after completion or a kill.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when it ran its loops to the end (not killed).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The eased progress of the current cycle, 0 to 1.</summary>
    public float Progress { get; private set; }

    private Action? onStep;
    private Action? onComplete;

    /// <summary>Sets the easing curve.</summary>
    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>Sets the loop count (-1 forever) and type.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    /// <summary>Runs the tween on real time (menus during a pause).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        UsesRealTime = realTime;
        return this;
    }

    /// <summary>Waits before the first step.</summary>
    public Tween SetDelay(float seconds)
    {
        DelaySeconds = seconds;
        return this;
    }

    /// <summary>Ties the tween to an object or component: it dies when they are destroyed.</summary>
    public Tween SetOwner(object owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>Called after every step with the new value applied.</summary>
    public Tween OnStep(Action callback)
    {
        onStep += callback;
        return this;
    }

    /// <summary>Called once when the last loop ends (not on a kill).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween where it is. With complete, it first jumps to its end and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsFinished)
        {
            return;
        }

        if (complete)
        {
            Apply(Easing.Evaluate(EaseType, 1f));
            IsFinished = true;
            IsComplete = true;
            onComplete?.Invoke();
            return;
        }

        IsFinished = true;
    }

    internal bool OwnerGone => Owner switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    internal void Step(float deltaTime)
    {
        if (IsFinished)
        {
            return;
        }

        if (DelaySeconds > 0f)
        {
            DelaySeconds -= deltaTime;
            if (DelaySeconds > 0f)
            {
                return;
            }

            deltaTime = -DelaySeconds;
            DelaySeconds = 0f;
        }

        elapsed += deltaTime;
        var t = Duration <= 0f ? 1f : MathF.Min(elapsed / Duration, 1f);
        var forward = LoopKind == LoopType.Restart || completedLoops % 2 == 0;
        Progress = Easing.Evaluate(EaseType, forward ? t : 1f - t);
        Apply(Progress);
        onStep?.Invoke();
        if (IsFinished || t < 1f)
        {
            return;
        }

        completedLoops++;
        if (Loops > 0 && completedLoops >= Loops)
        {
            IsFinished = true;
            IsComplete = true;
            onComplete?.Invoke();
            return;
        }

        // The next cycle starts with the time carried over; it shows from the next step.
        elapsed = Duration <= 0f ? 0f : MathF.Min(elapsed - Duration, Duration);
    }

    /// <summary>Writes the interpolated value for eased progress t.</summary>
    protected abstract void Apply(float t);
}

/// <summary>Tweens a float, handing each value to a setter.</summary>
public sealed class FloatTween(float from, float to, Action<float> setter) : Tween
{
    /// <summary>The value at the last step.</summary>
    public float Value { get; private set; }

    /// <inheritdoc />
    protected override void Apply(float t)
    {
        Value = from + (to - from) * t;
        setter(Value);
    }
}

/// <summary>Tweens a vector, handing each value to a setter.</summary>
public sealed class VectorTween(Vector3 from, Vector3 to, Action<Vector3> setter) : Tween
{
    /// <inheritdoc />
    protected override void Apply(float t) => setter(Vector3.Lerp(from, to, t));
}

/// <summary>Tweens a rotation along the shortest arc.</summary>
public sealed class RotationTween(Quaternion from, Quaternion to, Action<Quaternion> setter) : Tween
{
    /// <inheritdoc />
    protected override void Apply(float t) => setter(Quaternion.Slerp(from, to, t));
}
