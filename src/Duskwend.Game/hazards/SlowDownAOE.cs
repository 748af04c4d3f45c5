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
    /// <summary>The hero's walking speed inside, as a share of his initial one.</summary>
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
        heroCollidersInside++;
        Hazard.Play(slowDownClip, audioSource);
        Slow(hero);
    }

    // The hero's speed springs back by itself a second after a change, so a hero who stays is slowed again.
    protected override void OnTriggerStay(Collider other)
    {
        if (locomotion is { } hero && Hazard.IsHero(other) && hero.walkSpeed != hero.InitialSpeed * SlowFactor)
        {
            Slow(hero);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Hazard.IsHero(other) || (locomotion ?? other.GetComponent<CharacterLocomotion>()) is not { } hero)
        {
            return;
        }

        heroCollidersInside = Math.Max(0, heroCollidersInside - 1);
        hero.SetWalkSpeed(hero.InitialSpeed);
    }

    // A zone removed some other way (its level unloaded) must not hold a place in the bosses' cap for the
    // rest of the run.
    protected override void OnDestroy() => Uncount();

    private static void Slow(CharacterLocomotion hero) => hero.SetWalkSpeed(hero.InitialSpeed * SlowFactor);

    private IEnumerator DestroySelf()
    {
        Hazard.Play(spawnClip, audioSource);
        yield return Wait.Seconds(destroyTime);
        Uncount();

        // The hero standing in it hears no exit from a zone that is gone.
        if (heroCollidersInside > 0 && locomotion is { } hero)
        {
            hero.SetWalkSpeed(hero.InitialSpeed);
        }

        Hazard.Remove(this, parent);
    }

    // Never below zero: a zone a level placed by hand was never counted by a boss, and must not raise the cap.
    private void Uncount()
    {
        if (!counted)
        {
            return;
        }

        counted = false;
        if (Boss.BossAOECount > 0)
        {
            Boss.BossAOECount--;
        }
    }
}
