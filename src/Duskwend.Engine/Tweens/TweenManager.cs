/*
 * Builds tweens from a start value, an end value and a setter, and advances them until they
 * finish. The transform methods read the start value when called, so a later move during a delay
 * does not shift it, and make the transform's object the owner. New tweens wait in one list until
 * Tick moves them to the list it steps. A killed tween stays in its list, and in the count, until
 * a Tick removes it.
 */
using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Tweens;

/// <summary>Creates and steps tweens once per frame, after the routines.</summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> active = [];
    private readonly List<Tween> added = [];

    internal TweenManager(World world) => this.world = world;

    /// <summary>Tweens not yet finished.</summary>
    public int ActiveCount => active.Count + added.Count;

    /// <summary>Tweens a float from one value to another.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Add(new FloatTween(from, to, setter), duration, null);

    /// <summary>Moves a transform to a world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) =>
        Add(new VectorTween(transform.Position, to, v => transform.Position = v), duration, transform.Object);

    /// <summary>Moves a transform to a local position.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) =>
        Add(new VectorTween(transform.LocalPosition, to, v => transform.LocalPosition = v), duration, transform.Object);

    /// <summary>Scales a transform to a local scale.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) =>
        Add(new VectorTween(transform.LocalScale, to, v => transform.LocalScale = v), duration, transform.Object);

    /// <summary>Turns a transform to a world rotation.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) =>
        Add(new RotationTween(transform.Rotation, to, q => transform.Rotation = q), duration, transform.Object);

    /// <summary>Kills every tween owned by an object or component.</summary>
    public void KillOwnedBy(object owner, bool complete = false)
    {
        KillIn(active, owner, complete);
        KillIn(added, owner, complete);
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        // Merging only here keeps the loop below on a stable list: a tween created from a setter
        // or callback waits for the next tick.
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }

        var anyFinished = false;
        for (var i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            // Checked before stepping, so the setter does not write to a destroyed owner.
            if (tween.OwnerGone)
            {
                tween.Kill();
            }

            if (!tween.IsFinished)
            {
                try
                {
                    tween.Step(tween.UsesRealTime ? unscaledDelta : scaledDelta);
                }
                catch (Exception ex)
                {
                    // A throwing setter or callback ends only its own tween; the rest still step.
                    // The cast gives null when the owner is a scene object.
                    world.ReportError(ex, tween.Owner as Component, "tween");
                    tween.Kill();
                }
            }

            anyFinished |= tween.IsFinished;
        }

        if (anyFinished)
        {
            active.RemoveAll(static t => t.IsFinished);
        }
    }

    private static void KillIn(List<Tween> list, object owner, bool complete)
    {
        // Completing a tween runs callbacks that may add to this list; indexing tolerates that,
        // where foreach would throw.
        for (var i = 0; i < list.Count; i++)
        {
            // Matches by identity: passing an object skips tweens owned by one of its components.
            if (ReferenceEquals(list[i].Owner, owner))
            {
                list[i].Kill(complete);
            }
        }
    }

    private Tween Add(Tween tween, float duration, object? owner)
    {
        tween.Duration = duration;
        tween.Owner = owner;
        added.Add(tween);
        return tween;
    }
}
