/*
 * Tests the receiver of the hero's animation events by calling its methods directly, without an
 * animator or clips. The constructor builds a small hero whose visual child carries the receiver,
 * and replaces the audio backend with one that records what is played. One step then lets the
 * components start, which is when the receiver finds its references and hides the trail. Each test
 * calls an event method and reads the effect on health, weapon, trail or sound.
 */
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class AnimEventsTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly RecordingAudioBackend audio = new();
    private readonly Player_AnimEvents events = null!;
    private readonly Health heroHealth;
    private readonly SceneObject trail;
    private readonly SceneObject sword;

    public AnimEventsTests()
    {
        host.World.GetSystem<AudioSystem>().Backend = audio;
        trail = host.World.CreateObject("SwordTrail");
        sword = host.World.CreateObject("Sword");
        // Off from the outset, so that the weapon event has something visible to change.
        sword.SetActive(false);
        // The builder hands the component out inside a lambda, where a readonly field can't be
        // assigned; a local carries it to the constructor body.
        var visual = default(Player_AnimEvents);
        ObjectBuilder.Create(host.World, "Player")
            .With(out heroHealth, h => h.healthPoints = 50f)
            .With<Attack>(a => a.attackLayer = LayerMask.Of(9))
            .With<Melee>(m => m.player = true)
            .Child("PlayerVIsual", v => v.With<Player_AnimEvents>(out visual, e =>
            {
                e.swordTrail = trail;
                e.weapon = sword;
            }))
            .Build();
        events = visual!;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_receiver_fills_its_references_from_the_melee_and_hides_the_trail_at_start()
    {
        Assert.Same(heroHealth, events.health);
        Assert.NotNull(events.melee);
        Assert.Same(events.Transform, events.melee!.visual);
        Assert.False(trail.ActiveSelf);
    }

    [Fact]
    public void The_hit_frame_puts_the_trail_out_and_deals_the_blow()
    {
        // The start-up step already hid the trail, so it is lit again here; otherwise the check
        // below would pass without the event doing anything.
        trail.SetActive(true);
        // The dummy is on layer 9, the one the hero's attack looks at, and one unit ahead of him.
        ObjectBuilder.Create(host.World, "Dummy").Tagged("Enemy", 9).At(new Vector3(0f, 0f, 1f))
            .With<SphereCollider>().With(out Health dummy).Build();

        events.Hit();

        Assert.False(trail.ActiveSelf);
        Assert.Equal(90f, dummy.HealthPoints);
    }

    [Fact]
    public void Heal_and_weapon_events_act_on_the_hero()
    {
        // The hero is built with 50 health: 50 - 30 leaves 20, and the heal brings him to 35, so
        // it restores 15.
        heroHealth.TakeDamage(30f, false, null);
        events.HealMyself();
        events.TurnOnTheWeapon();

        Assert.Equal(35f, heroHealth.HealthPoints);
        Assert.True(sword.ActiveSelf);
    }

    [Fact]
    public void Footsteps_closer_than_the_minimum_gap_sound_once()
    {
        host.Step();
        // Drops whatever sounded during start-up, so only the footsteps below are counted.
        audio.Clear();

        events.FootR();
        host.StepSeconds(0.1f);
        events.FootL(); // 0.1 s later: silent
        host.StepSeconds(0.15f);
        events.FootL(); // 0.25 s after the first: sounds
        // One more step runs before the recording is read, so that the last footstep is in it.
        host.Step();

        var steps = audio.Played.Select(v => v.Clip?.Name).ToList();
        // Three calls were made; the minimum gap must therefore lie between 0.1 and 0.25 seconds.
        Assert.Equal(2, steps.Count);
    }
}
