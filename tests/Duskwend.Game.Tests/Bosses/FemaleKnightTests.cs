/*
 * Plays the knight's fight headless in her own scene and checks its timing, damage, facing, sound
 * and reset. The constructor loads the scene, steps once and caches the knight, the hero and their
 * parts; the tests then place the hero by hand and step frames. Tests that begin in the flame
 * stage or later reach it through IntoTheFlame. SecondsUntilTheStageChanges turns counted frames
 * into durations, which are held against the knight's own limits and delays.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;
using Stage = Duskwend_AI.FemaleKnight.Stages;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The knight of the road's loop, her blows, her flame, her artillery and shards, and the rest, in her crossroads.</summary>
public sealed class FemaleKnightTests : IDisposable
{
    // From her controller: the heavy blow lands 0.8 s into its state, the flame is lit 0.6 s into its wind-up.
    private const float HeavyHitTime = 0.8f;

    /// <summary>
    /// The fixed seed makes each run draw the same random numbers, so a failure can be repeated.
    /// </summary>
    private readonly HeadlessHost host = GameHost.Create(seed: 19);
    private readonly FemaleKnight knight;
    private readonly Health hero;
    private readonly Player_States states;
    private readonly Animator animator;

    public FemaleKnightTests()
    {
        host.LoadScene("FemaleKnightArena");
        host.Step();
        knight = host.World.FindObjectOfType<FemaleKnight>()!;
        hero = host.World.Find("Player")!.GetComponent<Health>()!;
        // Enough health to outlive any test here. The damage checks subtract from 100000, so this
        // number and theirs change together.
        hero.SetMaxHealth(100000f);
        states = hero.GetComponent<Player_States>()!;
        animator = knight.GetComponentInChildren<Animator>()!;
    }

    public void Dispose() => host.Dispose();

    private Vector3 KnightAt => knight.Transform.Position;

    /// <summary>
    /// Forward is local +Z, turned by her present rotation; it is worked out afresh on each read
    /// and so follows her as she turns.
    /// </summary>
    private Vector3 Facing => Vector3.Transform(Vector3.UnitZ, knight.Transform.Rotation);

    private string State => animator.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// Setting the transform alone leaves the physics copy behind; the sync lets range and overlap
    /// checks see the hero at the new spot without waiting for a physics step.
    /// </summary>
    private void PutHero(Vector3 at)
    {
        hero.Transform.Position = at;
        host.World.GetSystem<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>Puts the hero <paramref name="metres"/> from the knight, <paramref name="degrees"/> off her facing (positive to her right).</summary>
    private void PutHeroAhead(float metres, float degrees = 0f) =>
        PutHero(KnightAt + Vector3.Transform(Facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f)) * metres);

    /// <summary>
    /// Activates her inside the world's scope but steps nothing, so the first frame of the fight is
    /// the caller's next step.
    /// </summary>
    private void Fight()
    {
        using (host.World.Enter())
        {
            knight.Activate();
        }
    }

    /// <summary>Steps until the stage differs from the one it is in, returning the seconds that took.</summary>
    private float SecondsUntilTheStageChanges(float atMost = 15f, Action? everyFrame = null)
    {
        var from = knight.stage;
        var frames = 0;
        // The callback runs before each step, so the hero is in place when she decides. The result
        // is a whole number of frames, which is why callers compare it with a tolerance.
        while (knight.stage == from && frames * host.FrameTime < atMost)
        {
            everyFrame?.Invoke();
            host.Step();
            frames++;
        }

        // A timeout fails here instead of passing for a long stage.
        Assert.NotEqual(from, knight.stage);
        return frames * host.FrameTime;
    }

    private void StepSeconds(float seconds, Action everyFrame)
    {
        for (var t = 0f; t < seconds; t += host.FrameTime)
        {
            everyFrame();
            host.Step();
        }
    }

    /// <summary>
    /// The callback rides on the condition, so the hero is put back each time the host checks it.
    /// </summary>
    private void StepUntil(Func<bool> condition, int maxFrames, Action everyFrame) =>
        host.StepUntil(() =>
        {
            everyFrame();
            return condition();
        }, maxFrames);

    /// <summary>
    /// Measured from where she is now, so calling it each frame keeps the gap at 12 m however far
    /// she walks.
    /// </summary>
    private void HoldHeroFar() => PutHero(KnightAt + Facing * 12f);

    /// <summary>A flame stage of 5 s, so the flame burns for more than one burn's length.</summary>
    private void LongerFlame()
    {
        // The limit is set before the reset, so that the timers the reset fills take the five
        // seconds. Call this before the flame stage begins.
        knight.maxFlameThrowerStageTime = 5f;
        knight.ResetVariables();
    }

    /// <summary>Into the flame stage at once: a hero in reach calls the heavy blow, which moves the loop on.</summary>
    private void IntoTheFlame()
    {
        // At 1.5 m the blow also lands, so the hero leaves this helper hurt and stunned; tests
        // that use it must not expect full health afterwards.
        PutHeroAhead(1.5f);
        Fight();
        SecondsUntilTheStageChanges();
        Assert.Equal(Stage.Flamethrower, knight.stage);
    }

    [Fact]
    public void A_hero_out_of_reach_sees_every_stage_in_order_with_the_rushes_at_full_length()
    {
        knight.GetComponent<NavAgent>()!.speed = 0.3f; // she never reaches him
        HoldHeroFar();
        Fight();

        // The rush (5 s), the heavy blow's call (0.5 s) and its wind-up to the hit.
        var rush = SecondsUntilTheStageChanges(everyFrame: HoldHeroFar);
        Assert.Equal(Stage.Flamethrower, knight.stage);
        // With the hero never in reach the rush runs out: 5 + 0.5 + 0.8 = 6.3 s, give or take 0.05
        // s.
        Assert.InRange(rush, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime - 0.05f, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime + 0.05f);
        Assert.Equal(100000f, hero.HealthPoints);
        Assert.False(states.playerStunned, "a missed blow stuns nobody");

        var flame = SecondsUntilTheStageChanges(everyFrame: HoldHeroFar);
        Assert.Equal(Stage.ArtilleryPlusRush, knight.stage);
        Assert.InRange(flame, knight.maxFlameThrowerStageTime - 0.05f, knight.maxFlameThrowerStageTime + 0.05f);
        Assert.False(animator.GetBool(FemaleKnight.CastFireBool));
        // Gathered over all frames, because a flame that flickered for one frame would be gone by
        // the time the stage ends.
        var flameLitInTheRush = false;
        var second = SecondsUntilTheStageChanges(everyFrame: () =>
        {
            HoldHeroFar();
            flameLitInTheRush |= knight.flameParticle!.ActiveSelf;
        });
        Assert.False(flameLitInTheRush, "the flame stays out once its stage is over, through the gauntlet's lowering too");
        Assert.Equal(Stage.Casting, knight.stage);
        Assert.InRange(second, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime - 0.05f, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime + 0.05f);
        // Three shells half a second apart need only one second, so all have been called well
        // before this rush is over.
        Assert.Equal(FemaleKnight.ArtilleryShells, knight.ShellsCalled);

        // The cast plays out, its shards settle, and 0.2 s later the loop starts over with everything reset.
        host.Step();
        // The single step lets the animator enter the cast; the clip length read next would
        // otherwise belong to the state before it.
        Assert.Equal(FemaleKnight.CastShardsState, State);
        var clip = animator.GetCurrentStateInfo(0).Length;
        var cast = SecondsUntilTheStageChanges(everyFrame: HoldHeroFar);
        Assert.Equal(Stage.RushesTowardsPlayer, knight.stage);
        const float fadeOut = 0.15f; // the cast's fade back to its guard, during which the cast still counts as playing
        // The lower bound is the bare clip plus the delay; the upper one also allows the whole
        // fade and 0.05 s of frame rounding.
        Assert.InRange(cast, clip + FemaleKnight.StartOverDelay, clip + fadeOut + FemaleKnight.StartOverDelay + 0.05f);
        Assert.Equal(knight.maxRunInRushStageTime, knight.rushStageTimer, 2);
        Assert.Equal(knight.maxFlameThrowerStageTime, knight.flameThrowerTimer);
        Assert.False(knight.hasDoneHeavyAttack || knight.spawnedArtillery || knight.playedCastingAnim);

        // One start-over, not one per frame of the wait: the next rush runs its whole length.
        var again = SecondsUntilTheStageChanges(everyFrame: HoldHeroFar);
        // If the start-over were repeated during the wait or later, the timer would be refilled
        // and this rush would outlast 6.35 s.
        Assert.InRange(again, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime - 0.05f, knight.maxRunInRushStageTime + FemaleKnight.HeavyAttackDelay + HeavyHitTime + 0.05f);
    }

    /// <summary>
    /// The distance applies to the swing only: the hero starts at 1.5 m in each case so that the
    /// blow is called, then is held at the given distance. The 1.9 and 2.2 rows close in on the two
    /// metre limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(1.9f, true)]
    [InlineData(2.2f, false)]
    [InlineData(4f, false)]
    public void The_heavy_blow_comes_half_a_second_after_the_hero_is_in_reach_and_hurts_and_stuns_only_within_two_metres(float atTheHit, bool lands)
    {
        PutHeroAhead(1.5f);
        Fight();
        host.Step();
        Assert.True(knight.hasDoneHeavyAttack, "a hero in reach calls the blow at once");
        // The call only sets the flag; the animation must wait for the delay.
        Assert.NotEqual(FemaleKnight.HeavyAttackState, State);

        // The extra 0.05 s carries the test just past the start of the swing.
        host.StepSeconds(FemaleKnight.HeavyAttackDelay + 0.05f);
        Assert.Equal(FemaleKnight.HeavyAttackState, State);
        var hitAt = SecondsUntilTheStageChanges(everyFrame: () => PutHeroAhead(atTheHit));

        Assert.Equal(Stage.Flamethrower, knight.stage);
        // Counting begins about 0.05 s into the swing, so the hit is due after roughly 0.75 s; the
        // range 0.7 to 0.85 s takes that in.
        Assert.InRange(hitAt, HeavyHitTime - 0.1f, HeavyHitTime + 0.05f);
        Assert.Equal(100000f - (lands ? knight.heavyAttackDamage : 0f), hero.HealthPoints);
        Assert.Equal(lands, states.playerStunned);
    }

    /// <summary>
    /// The first number is added to the flame's reach, so -0.1 is just inside and 0.1 just outside.
    /// The angles put the edge of the cone between 45 and 52 degrees on her right and between 45
    /// and 60 on her left.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f, true)]
    [InlineData(0.1f, 0f, false)]
    [InlineData(-1f, 45f, true)]
    [InlineData(-1f, -45f, true)]
    [InlineData(-1f, 52f, false)]
    [InlineData(-1f, -60f, false)]
    public void The_lit_flame_sets_a_hero_in_its_cone_burning_one_burn_after_another(float beyondReach, float degrees, bool burns)
    {
        knight.rotationSpeed = 0f; // she holds her facing, so the angle stays as set
        LongerFlame();
        IntoTheFlame();
        // Counting starts after the heavy blow, with the flame not yet lit, so only burns from
        // here on matter.
        var burnsStarted = 0;
        states.OnBurn.Subscribe(_ => burnsStarted++);
        host.StepUntil(() => knight.flameParticle!.ActiveSelf, 120);
        Assert.True(knight.flameParticle!.ActiveSelf);

        StepSeconds(2.4f, () => PutHeroAhead(knight.flameThrowerDistance + beyondReach, degrees));

        // The cap lets a third burn pass, since only "one after another" matters: 3 counts as 2,
        // while a single burn stays 1 and fails. A hero outside the cone must have none at all.
        Assert.Equal(burns ? 2 : 0, Math.Min(burnsStarted, 2));
    }

    [Fact]
    public void She_turns_after_the_hero_only_once_the_flame_is_lit_and_her_flame_roars_while_it_burns()
    {
        LongerFlame();
        IntoTheFlame();
        var before = knight.Transform.Rotation;
        // He is kept square to her side, so any turning during the wind-up would show in the
        // rotation.
        StepUntil(() => knight.flameParticle!.ActiveSelf, 120, () => PutHeroAhead(4f, 90f));
        // A dot product this close to 1 means the two rotations are practically the same.
        Assert.True(Quaternion.Dot(before, knight.Transform.Rotation) > 0.9999f, "the wind-up holds her facing");
        Assert.False(knight.flameThrowerAudioSource!.IsPlaying);

        // From here he stands at a fixed point in the world. Placing him relative to her facing
        // would swing him round with her, and she could never close the angle.
        var side = hero.Transform.Position;
        StepSeconds(1f, () => PutHero(side));
        var toHero = Vector3.Normalize((side - KnightAt) with { Y = 0f });
        // The dot product starts near 0 at 90 degrees; above 0.7 she has come within about 45
        // degrees of him.
        Assert.True(Vector3.Dot(Facing, toHero) > 0.7f, $"after a second of flame she faces {Facing}, the hero is towards {toHero}");
        Assert.Same(knight.flameAudio, knight.flameThrowerAudioSource.clip);
        Assert.True(knight.flameThrowerAudioSource.loop);
        Assert.True(knight.flameThrowerAudioSource.IsPlaying);

        SecondsUntilTheStageChanges();
        Assert.False(knight.flameThrowerAudioSource.IsPlaying);
    }

    [Fact]
    public void The_artillery_falls_three_times_half_a_second_apart_beside_the_hero_from_the_start_of_its_stage()
    {
        // The second wait lets the flame stage run out, so the clock below starts on the frame in
        // which the artillery stage begins.
        IntoTheFlame();
        SecondsUntilTheStageChanges();
        Assert.Equal(Stage.ArtilleryPlusRush, knight.stage);
        Assert.Equal(0, knight.ShellsCalled);
        var stageStart = host.World.Time.TimeF;

        var calledAt = new List<float>();
        var shells = new List<MechShell>();
        // The shells are due at about 0, 0.5 and 1 s, so 1.6 s covers them all and would also
        // catch a fourth.
        StepSeconds(1.6f, () =>
        {
            // The callback looks before each step and adds at most one time per frame. Two shells
            // called together would be listed a frame apart and fail the interval checks below.
            if (knight.ShellsCalled > calledAt.Count)
            {
                calledAt.Add(host.World.Time.TimeF);
                host.World.FindObjectsOfType(shells);
                foreach (var shell in shells)
                {
                    var offset = shell.Transform.Position - hero.Transform.Position;
                    // Both offsets must be at least half a metre and positive, so a shell lands
                    // beside him, towards +X and +Z, and never on his spot.
                    Assert.InRange(offset.X, 0.5f, FemaleKnight.ArtilleryRadius + 0.5f);
                    Assert.InRange(offset.Z, 0.5f, FemaleKnight.ArtilleryRadius + 0.5f);
                    Assert.Equal(KnightAt.Y, shell.Transform.Position.Y, 1);
                }
            }
        });

        Assert.Equal(FemaleKnight.ArtilleryShells, calledAt.Count);
        // The first look finds no shell, the step calls one and the second look sees it, one frame
        // after the start.
        Assert.InRange(calledAt[0] - stageStart, 0f, 1.5f * host.FrameTime);
        Assert.InRange(calledAt[1] - calledAt[0], FemaleKnight.ArtilleryInterval - 0.02f, FemaleKnight.ArtilleryInterval + 0.02f);
        Assert.InRange(calledAt[2] - calledAt[1], FemaleKnight.ArtilleryInterval - 0.02f, FemaleKnight.ArtilleryInterval + 0.02f);
    }

    /// <summary>
    /// The event is raised by hand with no fight started, so the burst is the only thing that can
    /// hurt the hero.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(3f, true)]
    [InlineData(10f, false)]
    public void The_shard_burst_hurts_a_hero_within_its_volume_once_and_spares_one_outside(float metres, bool hurt)
    {
        PutHeroAhead(metres);
        host.Step();
        using (host.World.Enter())
        {
            knight.GetComponentInChildren<F_KnightAnimEvents>()!.ShardAnimEvent();
        }

        host.StepSeconds(1.2f);

        var burst = knight.shardParticle!.GetComponent<Duskwend.Game.Hazards.ShardParticle>()!;
        // The exact sum catches a second hit as well as a missing one: two hits would take twice
        // the damage.
        Assert.Equal(100000f - (hurt ? burst.damage : 0f), hero.HealthPoints);
        Assert.Equal(hurt, burst.HitThisBurst);
    }

    /// <summary>
    /// The rows bracket the least gap between two footsteps: 0.1 s falls inside it and drops the
    /// second step, 0.3 s lies beyond it and lets both sound.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    public void Her_blows_sound_their_clips_and_footsteps_closer_than_the_least_gap_sound_once(float gap, int steps)
    {
        var events = knight.GetComponentInChildren<F_KnightAnimEvents>()!;
        var audio = new RecordingAudioBackend();
        // The recorder must be in place before the events are raised, or their sounds would go to
        // the earlier backend and be missing from the list.
        host.World.GetSystem<AudioSystem>().Backend = audio;
        host.StepSeconds(0.5f);
        using (host.World.Enter())
        {
            events.HeavyAttackAnimEvent();
            events.ShardAnimEvent();
        }

        host.Step();
        using (host.World.Enter())
        {
            events.FootR();
        }

        host.StepSeconds(gap);
        using (host.World.Enter())
        {
            events.FootL();
        }

        host.Step();
        var played = audio.Played.Select(v => v.Clip).ToList();
        Assert.Contains(events.heavyAttackClip!, played);
        Assert.Contains(events.shardClip!, played);
        // Steps are counted by a part of the clip's name, so it does not matter which ground clip
        // each foot plays.
        Assert.Equal(steps, played.Count(c => c!.Name.Contains("Ground_Step", StringComparison.Ordinal)));
    }

    /// <summary>
    /// She has not been activated, so the stage alone has to keep the event from lighting the
    /// flame.
    /// </summary>
    [Fact]
    public void The_flame_event_lights_nothing_outside_the_flame_stage()
    {
        var events = knight.GetComponentInChildren<F_KnightAnimEvents>()!;
        using (host.World.Enter())
        {
            events.FlameTurnOn();
        }

        Assert.False(knight.flameParticle!.ActiveSelf);
    }

    [Fact]
    public void A_rest_mid_flame_heals_her_puts_the_flame_and_its_roar_out_and_sends_her_back_to_her_post()
    {
        // Taken before the fight, because she may move during the rush and the rest must bring her
        // back to this point.
        var post = KnightAt;
        IntoTheFlame();
        host.StepUntil(() => knight.flameParticle!.ActiveSelf, 120);
        host.StepSeconds(0.3f);
        var health = knight.GetHealth();
        // Some damage first, so that full health afterwards proves a heal.
        health.TakeDamage(50f, false, null);

        BonFireMenu.Instance!.OnSit.Raise(BonFireMenu.Instance);
        host.StepSeconds(1f);

        Assert.False(knight.activated);
        Assert.Equal(health.GetMaxHealth(), health.HealthPoints);
        Assert.Equal(Stage.RushesTowardsPlayer, knight.stage);
        Assert.False(knight.flameParticle!.ActiveSelf);
        Assert.False(knight.flameThrowerAudioSource!.IsPlaying);
        Assert.True(Vector3.Distance(post, KnightAt) < 0.1f, $"she waits at {KnightAt}, not at her post {post}");
        Assert.Equal(FemaleKnight.IdleState, State);
    }

    [Fact]
    public void A_fallen_knight_plays_her_death_her_flame_goes_out_and_she_strikes_no_more()
    {
        IntoTheFlame();
        host.StepUntil(() => knight.flameParticle!.ActiveSelf, 120);
        var health = knight.GetHealth();
        // One point above her maximum, so the blow kills from full health.
        health.TakeDamage(health.GetMaxHealth() + 1f, false, null);
        host.StepSeconds(0.5f);
        // Ends a burn the flame may have left on the hero; its damage would otherwise lower his
        // health after it is read below and look like a strike by her.
        states.DisruptBurn();
        BonFireMenu.Instance!.OnSit.Raise(BonFireMenu.Instance);
        host.Step();
        var hp = hero.HealthPoints;
        // A rest and a new activation both come after her death, and neither may bring her back.
        // Four seconds with the hero in reach would be ample for a living knight's blow, which
        // needs about 1.3 s.
        Fight();
        PutHeroAhead(1.5f);
        host.StepSeconds(4f);

        Assert.True(knight.defeated);
        Assert.Equal(FemaleKnight.DeathState, State);
        Assert.False(knight.flameParticle!.ActiveSelf);
        Assert.Equal(hp, hero.HealthPoints);
    }
}
