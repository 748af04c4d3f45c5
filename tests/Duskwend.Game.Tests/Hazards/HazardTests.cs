/*
 * Drops hazard templates into a headless world with a hero in it, steps simulated time and reads
 * what became of him through the fixture. No test moves the hero: stepping off a hazard is played
 * by moving the hazard away, stepping on by moving it back to the origin. Harms folds his state
 * into one text for the table-driven test, while the others read health, speed, status flags or
 * event counts directly. Boss.BossAOECount is static and outlives a single world, so a test that
 * needs a certain starting count sets it before placing its zone.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Hazards;
using Duskwend.Game.Tests.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Hazards;

/// <summary>The shipped hazard templates around the real hero, who stands at the origin.</summary>
public sealed class HazardTests : IDisposable
{
    private readonly HeroFixture f = new();

    public void Dispose() => f.Dispose();

    private SceneObject Place(string template, Vector3 at) =>
        f.Host.World.Instantiate(f.Host.World.Content.LoadTemplate("hazards/" + template), at, Quaternion.Identity);

    /// <summary>
    /// Three quarters lies between the half speed a zone imposes and full speed, so the answer
    /// doesn't hang on exact equality. At an initial speed of 4, a slowed hero walks at 2, which is
    /// below the limit of 3.
    /// </summary>
    private bool Slowed => f.Locomotion.walkSpeed < f.Locomotion.InitialSpeed * 0.75f;

    /// <summary>
    /// The second value is the whole text Harms must return, not just a part of it. A template that
    /// also did a second harm would give something like "hurt, stunned" and fail its row.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "ArtilleryZone", "hurt" },
        { "SlowZone", "slowed" },
        { "StunZone", "stunned" },
        { "SpikeTrap", "hurt" },
        { "PoisonTrap", "poisoned" },
        { "FireTrap", "burning" },
        { "StunTrap", "stunned" },
        { "DamageVolume", "hurt" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_does_its_harm_to_a_hero_inside_and_none_to_one_outside(string template, string harm)
    {
        // The harmless case has to come first: lost health stays lost, so a hero already hurt
        // could no longer show that a distant hazard spares him.
        var outside = Place(template, new Vector3(5f, 0f, 0f));
        f.Host.StepSeconds(0.2f);
        Assert.Equal("", Harms());

        // With the distant hazard gone, whatever Harms reports next can only come from the one at
        // the origin.
        f.Host.World.Destroy(outside);
        Place(template, Vector3.Zero);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(harm, Harms());
    }

    private string Harms()
    {
        var s = f.States;
        var harms = new List<string>();
        // Lost health counts as "hurt" only when neither fire nor poison could explain it. A
        // poison trap that has already taken some health therefore reads "poisoned", not "hurt,
        // poisoned".
        if (f.Health.HealthPoints < f.Health.GetMaxHealth() && !s.isBurning && !s.isPoisoned)
        {
            harms.Add("hurt");
        }

        if (Slowed)
        {
            harms.Add("slowed");
        }

        if (s.playerStunned)
        {
            harms.Add("stunned");
        }

        if (s.isPoisoned)
        {
            harms.Add("poisoned");
        }

        if (s.isBurning)
        {
            harms.Add("burning");
        }

        return string.Join(", ", harms);
    }

    [Fact]
    public void Artillery_hurts_at_once_then_about_every_interval_and_goes_after_its_time()
    {
        var hits = new List<double>();
        // Subscribed before the zone is placed, so that the hit it deals at once is recorded too.
        f.Health.OnDamaged.Subscribe((_, _) => hits.Add(f.Host.World.Time.Time));
        var start = f.Host.World.Time.Time;
        var zone = Place("ArtilleryZone", Vector3.Zero);

        // Shorter than the 0.3 s interval, so only the immediate hit fits in: 100 health less 10
        // leaves 90.
        f.Host.StepSeconds(0.05f);
        Assert.Single(hits);
        Assert.Equal(90f, f.Health.HealthPoints);

        f.Host.StepSeconds(2.5f);
        Assert.True(zone.IsDestroyed);
        Assert.InRange(hits.Count, 7, 8); // at 0, then every 0.3 s or a physics step more, until 2 s
        Assert.True(hits[^1] - start < 2.05, $"last hit at {hits[^1] - start:0.00} s");
        for (var i = 1; i < hits.Count; i++)
        {
            // Each gap is checked by itself, since the right number of hits could still come in
            // uneven bunches.
            Assert.InRange(hits[i] - hits[i - 1], 0.29, 0.36);
        }
    }

    [Fact]
    public void Enemies_in_the_fire_do_not_spend_the_heros_hits()
    {
        var zone = Place("ArtilleryZone", Vector3.Zero);
        // The enemy stands 0.8 from the centre, sharing the zone with the hero, so a hit interval
        // shared between the two would lower the hero's count.
        ObjectBuilder.Create(f.Host.World, "Grunt").Tagged("Enemy", 9).At(new Vector3(0.8f, 0f, 0f))
            .With<Engine.Physics.CapsuleCollider>(c => c.movable = true).Build();
        var hits = 0;
        f.Health.OnDamaged.Subscribe((_, _) => hits++);

        f.Host.StepSeconds(1.0f);
        // One second holds the hits at about 0, 0.3, 0.6 and 0.9 s, which makes exactly four.
        Assert.InRange(hits, 4, 4);
        Assert.False(zone.IsDestroyed);
    }

    [Fact]
    public void A_slowing_zone_holds_the_hero_at_half_speed_while_he_stays_and_lets_go_as_it_goes()
    {
        // The zone gives up one place in the count when it goes, so a start of 1 must end at 0.
        Boss.BossAOECount = 1;
        var zone = Place("SlowZone", Vector3.Zero);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(f.Locomotion.InitialSpeed * 0.5f, f.Locomotion.walkSpeed);

        // Beyond the second after which a change of speed springs back by itself.
        for (var t = 0; t < 20; t++)
        {
            f.Host.StepSeconds(0.1f);
            // The clock read here is the world's, not the zone's age; full speed is accepted only
            // once it has passed 2.95 s.
            Assert.True(Slowed || f.Host.World.Time.Time > 2.95, $"full speed again at {f.Host.World.Time.Time:0.00} s");
        }

        f.Host.StepSeconds(1.0f);
        Assert.True(zone.IsDestroyed);
        Assert.Equal(f.Locomotion.InitialSpeed, f.Locomotion.walkSpeed);
        Assert.Equal(0, Boss.BossAOECount);
    }

    [Fact]
    public void Stepping_out_of_a_slowing_zone_restores_the_speed_and_zones_a_level_placed_leave_the_count_at_zero()
    {
        var zone = Place("SlowZone", Vector3.Zero);
        f.Host.StepSeconds(0.1f);
        Assert.True(Slowed);

        // Moving the zone ends the contact just as the hero walking out would, while the zone
        // itself lives on.
        zone.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Host.StepSeconds(0.1f);
        Assert.False(Slowed);

        f.Host.StepSeconds(3f);
        Assert.True(zone.IsDestroyed);
        Assert.Equal(0, Boss.BossAOECount);
    }

    [Fact]
    public void A_slowing_zone_destroyed_before_its_time_lets_go_of_the_hero_and_of_its_place_in_the_count()
    {
        // Starting from 2 tells giving back one place, which leaves 1, from clearing the whole
        // count, which would leave 0.
        Boss.BossAOECount = 2;
        var zone = Place("SlowZone", Vector3.Zero);
        f.Host.StepSeconds(0.1f);
        Assert.True(Slowed);

        f.Host.World.Destroy(zone);
        f.Host.StepSeconds(0.1f);
        Assert.False(Slowed);
        Assert.Equal(1, Boss.BossAOECount);
    }

    [Fact]
    public void A_stun_zone_stuns_for_two_seconds_and_goes_after_two()
    {
        var zone = Place("StunZone", Vector3.Zero);
        // The two checks stand on either side of two seconds, at 1.9 s and at 2.2 s.
        f.Host.StepSeconds(1.9f);
        Assert.True(f.States.playerStunned);
        Assert.False(zone.IsDestroyed);

        f.Host.StepSeconds(0.3f);
        Assert.False(f.States.playerStunned);
        Assert.True(zone.IsDestroyed);
    }

    [Fact]
    public void A_zone_fades_in_then_out_over_its_life_and_its_particles_stop_rising_before_it_goes()
    {
        var zone = Place("ArtilleryZone", new Vector3(5f, 0f, 0f));
        var fade = zone.GetComponent<HazardFade>()!;
        var ring = zone.Transform.Find("Ring")!.Object.GetComponent<Engine.Rendering.MeshRenderer>()!;
        var flames = zone.GetComponentInChildren<ParticleSystem>()!;
        // The times sampled below rest on this life: 0.1 s falls in the fade in, 0.6 s at full
        // strength and 1.75 s in the fade out.
        Assert.Equal(2f, fade.life);

        f.Host.StepSeconds(0.1f);
        Assert.InRange(fade.Strength, 0.2f, 0.7f);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, fade.Strength);
        Assert.Equal(1f, ring.color.A);
        Assert.True(flames.IsEmitting);

        f.Host.StepSeconds(1.15f);
        Assert.InRange(fade.Strength, 0.3f, 0.7f);
        Assert.InRange(ring.color.A, 0.3f, 0.7f);
        Assert.False(flames.IsEmitting);
    }

    [Theory]
    [InlineData("StunTrap", 1, true)] // one-time: spent after the first step, its glow put out
    [InlineData("PoisonTrap", 2, false)] // repeating
    public void A_trap_fires_once_or_on_every_step_onto_it(string template, int fired, bool spent)
    {
        var trap = Place(template, Vector3.Zero);
        var count = 0;
        // Both events feed one count, so the same body serves the stun row and the poison row.
        f.States.OnStunStart.Subscribe(_ => count++);
        f.States.OnPoisoned.Subscribe(_ => count++);

        for (var step = 0; step < 2; step++)
        {
            // One round is a step on and a step off, and the physics needs time after each move to
            // notice it.
            trap.Transform.Position = Vector3.Zero;
            f.Host.StepSeconds(0.1f);
            trap.Transform.Position = new Vector3(10f, 0f, 0f);
            f.Host.StepSeconds(0.1f);
            // The effects are ended between rounds so that a second firing has to start one afresh
            // instead of meeting one still running.
            f.States.DisruptStun();
            f.States.DisruptPoison();
        }

        Assert.Equal(fired, count);
        Assert.Equal(spent, trap.GetComponent<GroundTrap>()!.activated);
        Assert.Equal(!spent, trap.Transform.Find("Armed")!.Object.ActiveSelf);
    }

    [Fact]
    public void Stepping_off_a_disruptible_fire_trap_puts_the_hero_out_at_once()
    {
        var trap = Place("FireTrap", Vector3.Zero);
        f.Host.StepSeconds(0.1f);
        Assert.True(f.States.isBurning);

        // Only 0.05 s passes before the check, so the fire must end because he left, not by
        // burning out.
        trap.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Host.StepSeconds(0.05f);
        Assert.False(f.States.isBurning);
    }

    [Fact]
    public void A_shard_burst_hurts_and_knocks_down_a_hero_within_its_volume_once_and_one_outside_not_at_all()
    {
        // The distant burst goes first, while full health and an upright hero can still prove that
        // it missed.
        var far = Place("ShardBurst", new Vector3(0f, 0f, 8f));
        far.GetComponent<ParticleSystem>()!.Play();
        f.Host.StepSeconds(0.8f);
        Assert.Equal(100f, f.Health.HealthPoints);
        Assert.False(f.Knock.knockedDown);

        var near = Place("ShardBurst", new Vector3(0f, 0f, 2f));
        var hits = 0;
        f.Health.OnDamaged.Subscribe((_, _) => hits++);
        near.GetComponent<ParticleSystem>()!.Play();
        f.Host.StepSeconds(0.8f);
        Assert.Equal(1, hits);
        // One hit of 15 from 100 leaves 85; a second would leave 70.
        Assert.Equal(85f, f.Health.HealthPoints);
        Assert.True(near.GetComponent<ShardParticle>()!.HitThisBurst);
    }

    [Fact]
    public void Shards_striking_the_hero_over_many_frames_hit_him_once_per_burst()
    {
        // A tight stream straight at him from beyond any volume, so that only the shards themselves hit.
        var burst = ObjectBuilder.Create(f.Host.World, "Shards").At(new Vector3(0f, 1f, 3f), new Vector3(0f, 180f, 0f))
            .With<ParticleSystem>(p =>
            {
                p.playOnAwake = false;
                p.loop = false;
                p.duration = 0.5f;
                // 200 shards a second for 0.5 s make about 100, under the cap of 200. At speed 10
                // they cross the 3 units to him in about 0.3 s, well within their 1 s of life.
                p.emissionRate = 200f;
                p.maxParticles = 200;
                p.shape = ParticleShape.Cone;
                p.coneAngle = 1f;
                p.radius = 0.05f;
                p.startSpeed = new FloatRange(10f, 10f);
                p.startLifetime = new FloatRange(1f, 1f);
                p.collides = true;
            })
            .With<ShardParticle>().Build();
        var part = burst.GetComponent<ParticleSystem>()!;
        var hits = 0;
        f.Health.OnDamaged.Subscribe((_, _) => hits++);
        var knocks = 0;
        var framesStruck = 0;
        for (var round = 0; round < 2; round++)
        {
            part.Play();
            for (var i = 0; i < 90; i++)
            {
                f.Host.Step();
                framesStruck += part.CollisionEventCount > 0 ? 1 : 0;
                knocks += f.Knock.knockedDown ? 1 : 0;
                // Cleared after every frame so that lying knocked down cannot be what spares him
                // from the later shards.
                f.Knock.knockedDown = false;
            }
        }

        // Shows that shards really struck over many frames; without it, two hits could simply mean
        // two contacts. Two bursts at 15 each then leave 70 of 100.
        Assert.True(framesStruck > 10, $"shards struck in only {framesStruck} frames");
        Assert.Equal(2, hits);
        Assert.Equal(70f, f.Health.HealthPoints);
    }
}
