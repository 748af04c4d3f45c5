using System.Collections;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Hazards;

/// <summary>
/// A patch that halves the hero's walking speed while he is in it and goes after
/// <see cref="destroyTime"/> seconds, taking itself off the bosses' count of live slowing areas.
/// </summary>
public sealed class SlowDownAOE : Component, ITimedHazard
{
    /// <summary>The hero's walking speed inside, as a share of his initial one. It holds while he stays.</summary>
    public const float SlowFactor = 0.5f;

    /// <summary>The object removed when the zone ends; the zone's own when empty.</summary>
    public SceneObject? parent;

    /// <summary>Played as the zone appears.</summary>
    public AudioClip? spawnClip;

    /// <summary>Played as the hero steps in.</summary>
    public AudioClip? slowDownClip;

    /// <summary>Kept for authored zones; the zone always goes after <see cref="destroyTime"/>.</summary>
    public bool destroyAfterWhile;

    /// <summary>Seconds the zone lasts.</summary>
    public float destroyTime = 3f;

    /// <summary>Plays the zone's sounds; the one on the same object when empty.</summary>
    public AudioSource? audioSource;

    private CharacterLocomotion? locomotion;

    private int heroCollidersInside;

    private bool counted = true;

    public float HazardLife => destroyTime;

    protected override void OnCreate() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnEnable() => StartRoutine(DestroySelf());

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Hazard.IsHero(other) || (locomotion ?? other.GetComponent<CharacterLocomotion>()) is not { } hero)
        {
            return;
        }

        locomotion = hero;
        if (heroCollidersInside++ == 0)
        {
            hero.SlowHolds++;
        }

        Hazard.Play(slowDownClip, audioSource);
        hero.SetWalkSpeed(hero.InitialSpeed * SlowFactor);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Hazard.IsHero(other) && heroCollidersInside > 0 && --heroCollidersInside == 0)
        {
            LetGo();
        }
    }

    // A zone gone with the hero inside hears no exit of its own, so it lets go of him as it goes.
    protected override void OnDisable()
    {
        if (heroCollidersInside > 0)
        {
            heroCollidersInside = 0;
            LetGo();
        }
    }

    // One removed before its time (its level unloaded) must not hold a place in the bosses' cap for the rest
    // of the run.
    protected override void OnDestroy() => Uncount();

    // Another zone still holding him keeps him slowed.
    private void LetGo()
    {
        if (locomotion is not { } hero)
        {
            return;
        }

        hero.SlowHolds = Math.Max(0, hero.SlowHolds - 1);
        if (hero.SlowHolds == 0)
        {
            hero.SetWalkSpeed(hero.InitialSpeed);
        }
    }

    private IEnumerator DestroySelf()
    {
        Hazard.Play(spawnClip, audioSource);
        yield return Wait.Seconds(destroyTime);
        Uncount();
        Hazard.Remove(this, parent);
    }

    // Once per zone. The count never goes below zero: a zone a level placed by hand was never counted by a
    // boss, and must not raise the cap.
    private void Uncount()
    {
        if (!counted)
        {
            return;
        }

        counted = false;
        Boss.TakeOffAOECount(World);
    }
}
