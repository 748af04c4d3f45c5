using System.Collections;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Routines;

/// <summary>A running timed routine; keep it to stop the routine or to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    /// <summary>The component that started the routine; the routine ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal long ResumeFrame;
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
    Routine,
    PhysicsStep,
}
