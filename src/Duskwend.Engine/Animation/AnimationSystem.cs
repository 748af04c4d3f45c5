/*
 * Keeps the enabled animators in a dense list and evaluates them on each Animate call. An animator
 * stores its own index in SystemSlot, so removal needs no search. While the loop runs, removal
 * only blanks the entry; Compact then closes the gaps and renumbers the slots.
 */
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Animation;

/// <summary>
/// Runs every enabled <see cref="Animator"/> once per frame in the animation phase (after tweens, before
/// the late calls), so cameras and late logic see this frame's pose.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> animators = [];
    private bool iterating;
    private bool hasHoles;

    /// <summary>How many animators are enabled.</summary>
    public int Count { get; private set; }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
        {
            return;
        }

        animator.SystemSlot = animators.Count;
        animators.Add(animator);
        Count++;
    }

    internal void Unregister(Animator animator)
    {
        var slot = animator.SystemSlot;
        // The identity check stops a stale slot from removing a different animator.
        if (slot < 0 || slot >= animators.Count || animators[slot] != animator)
        {
            return;
        }

        animator.SystemSlot = -1;
        // Count drops at once, even when the list keeps a blank entry until Compact.
        Count--;
        if (iterating)
        {
            // Moving the last animator into an already visited slot would make it miss this frame,
            // and shrinking the list would break the loop's fixed count.
            animators[slot] = null;
            hasHoles = true;
            return;
        }

        var last = animators.Count - 1;
        // With four entries, removing slot 1 moves slot 3's animator there, so evaluation order
        // can change.
        if (slot != last)
        {
            var moved = animators[last]!;
            animators[slot] = moved;
            moved.SystemSlot = slot;
        }

        animators.RemoveAt(last);
    }

    /// <inheritdoc />
    protected internal override void Animate(float deltaTime)
    {
        var unscaled = World.Time.UnscaledDeltaTime;
        iterating = true;
        try
        {
            // Animators enabled by an event during this loop wait for the next frame.
            var count = animators.Count;
            for (var i = 0; i < count; i++)
            {
                var animator = animators[i];
                if (animator is null)
                {
                    continue;
                }

                // Catching per animator lets the rest still run after one throws.
                try
                {
                    animator.Evaluate(animator.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : deltaTime);
                }
                catch (Exception ex)
                {
                    World.ReportError(ex, animator, "animation");
                }
            }
        }
        finally
        {
            iterating = false;
        }

        if (hasHoles)
        {
            Compact();
        }
    }

    private void Compact()
    {
        hasHoles = false;
        var write = 0;
        for (var read = 0; read < animators.Count; read++)
        {
            var a = animators[read];
            if (a is null)
            {
                continue;
            }

            // [A, null, C] becomes [A, C], and C's slot goes from 2 to 1.
            a.SystemSlot = write;
            animators[write++] = a;
        }

        animators.RemoveRange(write, animators.Count - write);
    }
}
