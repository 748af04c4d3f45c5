/*
 * Runs iterator bodies as cooperative routines, each holding a stack of nested iterators and one
 * current wait. Start runs a body at once up to its first wait; later Tick calls ask IsReady about
 * that wait and let Advance run on to the next, which SetWait records. Finished routines are only
 * marked and counted, and Tick later drops them in bulk, so the list can be walked while routines
 * end. Tick does not recheck the owner: a routine ends with its owner through StopAll or
 * StopAllOf.
 */
using System.Collections;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Routines;

/// <summary>
/// Resumes timed routines once per frame after the per-frame calls. A routine belongs to a component:
/// it ends when the component is destroyed or its object is deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = [];
    /// <summary>
    /// Raised by Finish and zeroed when Tick compacts the list, so RunningCount needs no scan.
    /// </summary>
    private int removed;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines still running.</summary>
    public int RunningCount => routines.Count - removed;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started: '{owner}' is inactive.");
            // Set directly instead of through Finish, because the routine never enters the list
            // and must not raise removed. Another routine that yields it carries on without
            // waiting.
            routine.IsFinished = true;
            return routine;
        }

        // Added before the first run, since a body that ends at once goes through Finish, which
        // counts an entry of the list.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsFinished)
        {
            Finish(routine);
        }
    }

    internal void StopAll(Component owner)
    {
        // Finish leaves the list itself unchanged, so this enumeration stays valid.
        foreach (var routine in routines)
        {
            if (!routine.IsFinished && routine.Owner == owner)
            {
                Finish(routine);
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var routine in routines)
        {
            if (!routine.IsFinished && routine.Owner.Object == obj)
            {
                Finish(routine);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started meanwhile wait for the next frame.</summary>
    internal void Tick(bool physicsStep)
    {
        // The count is taken first, so routines appended by a resumed body lie beyond n and are
        // not visited in this pass.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var routine = routines[i];
            if (routine.IsFinished || (routine.Kind == WaitKind.PhysicsStep) != physicsStep)
            {
                continue;
            }

            if (IsReady(routine))
            {
                Advance(routine);
            }
        }

        // Compacts only when finished entries exceed both 16 and half the list: 17 of 30 are
        // dropped, 17 of 40 stay. It comes after the loop because removal shifts the indices.
        if (removed > 16 && removed > routines.Count / 2)
        {
            routines.RemoveAll(static r => r.IsFinished);
            removed = 0;
        }
    }

    private bool IsReady(Routine routine)
    {
        var time = world.Time;
        switch (routine.Kind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount > routine.ResumeFrame;
            case WaitKind.GameTime:
                // The tolerance absorbs rounding in summed times: ten steps of 0.1 add up to just
                // under 1 and still end a wait due at 1.
                return time.Time >= routine.ResumeAt - 1e-9;
            case WaitKind.RealTime:
                return time.UnscaledTime >= routine.ResumeAt - 1e-9;
            case WaitKind.Condition:
                return routine.Condition!();
            case WaitKind.Routine:
                // An awaited routine that ends earlier in the same pass releases this one at once;
                // if it stands later in the list, the waiter resumes on the next pass.
                return routine.Awaited!.IsFinished;
            case WaitKind.PhysicsStep:
                return true;
            default:
                return true;
        }
    }

    private void Advance(Routine routine)
    {
        while (!routine.IsFinished)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.ReportError(ex, routine.Owner, "routine");
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed.
                Finish(routine);
                return;
            }

            // Finish has emptied the stack by now, so going on could pop from an empty stack or
            // record a wait for a finished routine.
            if (routine.IsFinished)
            {
                // The routine stopped itself (or its owner died) inside MoveNext.
                return;
            }

            if (!moved)
            {
                routine.Stack.Pop();
                if (routine.Stack.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                // The outer iterator continues in the same call, so returning from a nested one
                // costs no frame.
                continue;
            }

            if (SetWait(routine, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value needs no waiting (a nested iterator).</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        var time = world.Time;
        routine.Condition = null;
        routine.Awaited = null;
        switch (yielded)
        {
            case null:
                routine.Kind = WaitKind.NextFrame;
                routine.ResumeFrame = time.FrameCount;
                return true;
            case WaitSeconds s:
                routine.Kind = WaitKind.GameTime;
                // Counted from the current time, not the previous deadline: a wait due at 12.5 but
                // resumed at 12.6 makes a following 0.5 second wait end at 13.1.
                routine.ResumeAt = time.Time + s.Duration;
                return true;
            case WaitRealSeconds r:
                routine.Kind = WaitKind.RealTime;
                routine.ResumeAt = time.UnscaledTime + r.Duration;
                return true;
            case WaitUntil u:
                // Checked from the next frame on, so a loop on a condition that stays true cannot spin.
                routine.Kind = WaitKind.Condition;
                routine.Condition = u.Condition;
                return true;
            case WaitPhysicsStep:
                routine.Kind = WaitKind.PhysicsStep;
                return true;
            case Routine other:
                if (other.IsFinished)
                {
                    return false;
                }

                routine.Kind = WaitKind.Routine;
                routine.Awaited = other;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance loop and step the nested iterator immediately, as
                // the new top of the stack.
                routine.Stack.Push(nested);
                return false;
            default:
                // Unknown yields count as one frame, so a typo slows a routine instead of hanging it.
                routine.Kind = WaitKind.NextFrame;
                routine.ResumeFrame = time.FrameCount;
                return true;
        }
    }

    private void Finish(Routine routine)
    {
        routine.IsFinished = true;
        routine.Stack.Clear();
        routine.Condition = null;
        routine.Awaited = null;
        removed++;
    }
}
