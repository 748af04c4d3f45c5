/*
 * Checks the corrupted knight's three-stage loop: a rush with a combo, a rush with a heavy blow,
 * then a dash that leads back to the first stage. Each test loads the arena anew, places the hero
 * relative to the knight, activates the knight and steps frames while reading its stage, timers
 * and animation state. The hero's distance decides whether chases run their full time or end at
 * once. Durations are measured by counting frames. One test calls the animation events directly
 * and needs neither a fight nor stepping.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Hazards;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;
using Stage = Duskwend_AI.CorruptedKnight.Stage;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The corrupted knight's loop, its blows, its slowing areas and the rest, in its own cistern.</summary>
public sealed class CorruptedKnightTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 18);
    private readonly CorruptedKnight knight;
    private readonly Health hero;

    public CorruptedKnightTests()
    {
        host.LoadScene("BossFightArena");
        host.Step();
        knight = host.World.FindObjectOfType<CorruptedKnight>()!;
        hero = host.World.Find("Player")!.GetComponent<Health>()!;
        // Enough health to survive every blow here, so the tests can count hits as exact
        // subtractions from 100000.
        hero.SetMaxHealth(100000f);
    }

    public void Dispose() => host.Dispose();

    private Vector3 KnightAt => knight.Transform.Position;

    /// <summary>
    /// Physics has to learn of the new position at once, otherwise a reach check before the next
    /// step could still see the old one.
    /// </summary>
    private void PutHero(Vector3 at)
    {
        hero.Transform.Position = at;
        host.World.GetSystem<PhysicsWorld>().SyncTransforms();
    }

    /// <summary>
    /// Forward is the z axis turned by the knight's rotation. The place is worked out once and does
    /// not follow the knight afterwards.
    /// </summary>
    private void PutHeroAhead(float metres) => PutHero(KnightAt + Vector3.Transform(Vector3.UnitZ, knight.Transform.Rotation) * metres);

    /// <summary>
    /// At 0.4 m/s a 4 s chase covers only 1.6 m, so a hero 12 m ahead stays out of reach.
    /// </summary>
    private void SlowTheKnight(float speed) => knight.GetComponent<NavAgent>()!.speed = speed;

    /// <summary>
    /// The call comes from the test and not from a step, so the world has to be entered around it.
    /// </summary>
    private void Fight()
    {
        using (host.World.Enter())
        {
            knight.Activate();
        }
    }

    private int LiveAreas()
    {
        var zones = new List<SlowDownAOE>();
        host.World.FindObjectsOfType(zones);
        return zones.Count;
    }

    private string State => knight.GetComponentInChildren<Duskwend.Engine.Animation.Animator>()!.GetCurrentStateInfo(0).Name;

    private Duskwend.Engine.Animation.AnimationClip HeavyClip =>
        knight.animator!.controller!.StateClip(Duskwend.Engine.Animation.Animator.StringToHash(CorruptedKnight.HeavyAttackState), 0)!;

    /// <summary>Steps until the condition holds, returning the seconds that took.</summary>
    private float SecondsUntil(Func<bool> condition, float atMost = 15f)
    {
        // A condition that already holds costs no step and gives 0. The result is a whole number
        // of frames, so it is exact to one frame at best.
        var frames = 0;
        while (!condition() && frames * host.FrameTime < atMost)
        {
            host.Step();
            frames++;
        }

        // Running out of time fails the test here, so callers never receive a meaningless
        // duration.
        Assert.True(condition());
        return frames * host.FrameTime;
    }

    /// <summary>Steps until the stage differs from the one it is in, returning the seconds that took.</summary>
    private float SecondsUntilTheStageChanges(float atMost = 15f)
    {
        // Read on entry, so the caller must already be in the stage it wants to time. Any change
        // ends the wait; which stage came next is for the caller to check.
        var from = knight.stage;
        var frames = 0;
        while (knight.stage == from && frames * host.FrameTime < atMost)
        {
            host.Step();
            frames++;
        }

        Assert.NotEqual(from, knight.stage);
        return frames * host.FrameTime;
    }

    [Fact]
    public void A_hero_out_of_reach_sees_the_whole_loop_in_order_with_the_chases_and_the_dash_at_full_length()
    {
        SlowTheKnight(0.4f); // every chase runs its full time
        PutHeroAhead(12f);
        Fight();

        // The first chase (4 s), then the combo until its end event (1.5 s into the clip).
        var first = SecondsUntilTheStageChanges();
        Assert.Equal(Stage.AOEandHeavyAttack, knight.stage);
        // With a 4 s chase this means 5.45 to 5.55 s; the tolerance is three frames each way.
        Assert.InRange(first, knight.maxRushTime + 1.5f - 0.05f, knight.maxRushTime + 1.5f + 0.05f);

        // The second chase (4 s), then the heavy blow until it lands (0.85 s into the clip).
        var second = SecondsUntilTheStageChanges();
        Assert.Equal(Stage.AreaDamageAndDash, knight.stage);
        Assert.InRange(second, knight.maxRushTime + 0.85f - 0.05f, knight.maxRushTime + 0.85f + 0.05f);

        // The blow stays planted to the end of its clip, the hero's opening, before the dash is aimed.
        var planted = KnightAt;
        // What remains of the clip after its blow lands, which is how long the knight should stand
        // still.
        var recovery = HeavyClip.Length - HeavyClip.EventTime("HeavyAttack");
        // Timing starts on the frame the heavy blow changed the stage, and the flag marks the
        // moment the dash is aimed.
        var waited = SecondsUntil(() => knight.lookedAtBeforeDashingLastStage);
        Assert.InRange(waited, recovery - 0.05f, recovery + 0.05f);
        Assert.True(Vector3.Distance(planted, KnightAt) < 0.15f, $"the knight moved {Vector3.Distance(planted, KnightAt):0.000} m during its recovery");
        const float crossFade = 0.2f;
        // The blend into the dash has to pass before the dash shows as the current state. This
        // time is added back below, so the third measurement starts at the aim.
        host.StepSeconds(crossFade);
        Assert.Equal(CorruptedKnight.DashState, State);

        // The dash (1 s) and the pause before the loop starts over (0.2 s).
        var third = crossFade + SecondsUntilTheStageChanges();
        Assert.Equal(Stage.AOEAndRush, knight.stage);
        Assert.InRange(third, knight.maxDashTime + CorruptedKnight.StartOverDelay - 0.05f, knight.maxDashTime + CorruptedKnight.StartOverDelay + 0.05f);
        // The timer is full and the combo flag cleared, so the second loop starts like the first.
        Assert.Equal(knight.maxRushTime, knight.rushTimer);
        Assert.False(knight.playedComboAnim);
        Assert.Equal(100000f, hero.HealthPoints);

        // The earlier areas are gone; the new loop starts over once and scatters one batch, not two.
        host.StepSeconds(0.5f);
        // Only the new batch may be alive. A start-over that ran twice would leave more than one
        // batch.
        Assert.Equal(CorruptedKnight.AreasPerScatter, LiveAreas());
    }

    [Fact]
    public void A_hero_within_reach_when_the_fight_starts_gets_the_combo_at_once_without_a_chase()
    {
        PutHeroAhead(1.5f);
        var start = KnightAt;
        Fight();
        host.Step();

        Assert.Equal(CorruptedKnight.ComboState, State);
        // Being within reach uses up the chase timer on the first frame instead of letting it run
        // down.
        Assert.Equal(0f, knight.rushTimer);
        Assert.True(Vector3.Distance(start, KnightAt) < 0.05f);

        host.StepSeconds(1.2f);
        // Both of the combo's hits fall within 1.2 s, and a hero who stands still takes each of
        // them.
        Assert.Equal(100000f - 2 * knight.damage, hero.HealthPoints);
        Assert.False(hero.GetComponent<Player_States>()!.playerStunned, "the combo's hits never stun");
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    [InlineData(7, 0)]
    public void Each_stage_scatters_up_to_three_areas_beside_the_hero_while_the_bosses_share_fewer_than_five(int alive, int scattered)
    {
        PutHeroAhead(8f);
        using (host.World.Enter())
        {
            // The count is shared between bosses, so it is set inside this world and before the
            // fight, in time for the first scatter.
            Boss.BossAOECount = alive;
        }

        Fight();
        host.Step();

        Assert.Equal(scattered, LiveAreas());
        // Set even when nothing was scattered, so a full arena does not make the knight try again
        // every frame.
        Assert.True(knight.spawnedAOE);
        using (host.World.Enter())
        {
            // The shared count grows by what was really placed: 3 alive leaves room for 2 and ends
            // at 5, while 7 stays at 7.
            Assert.Equal(alive + scattered, Boss.BossAOECount);
        }

        var zones = new List<SlowDownAOE>();
        host.World.FindObjectsOfType(zones);
        foreach (var zone in zones)
        {
            // Both offsets must be at least 1 and positive, so no area lies right on the hero.
            var offset = zone.Transform.Position - hero.Transform.Position;
            Assert.InRange(offset.X, 1f, CorruptedKnight.ScatterRadius);
            Assert.InRange(offset.Z, 1f, CorruptedKnight.ScatterRadius);
            // Compared to three decimals: the areas lie at the knight's height, not the hero's.
            Assert.Equal(KnightAt.Y, zone.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void With_three_areas_of_the_first_stage_alive_the_second_stage_scatters_two()
    {
        PutHeroAhead(1.5f); // the combo at once, so the first stage's areas still live when the second starts
        Fight();
        host.Step();
        Assert.Equal(3, LiveAreas());

        SecondsUntilTheStageChanges();
        // The new stage scatters on its first frame, one step after the change is seen.
        host.Step();
        Assert.Equal(Stage.AOEandHeavyAttack, knight.stage);
        // Three are still alive and the limit is five, so only two of the second stage's three
        // find room.
        Assert.Equal(5, LiveAreas());

    }

    [Fact]
    public void The_dash_runs_straight_along_the_facing_aimed_at_its_start_and_ignores_a_hero_who_sidesteps()
    {
        SlowTheKnight(0.4f);
        PutHeroAhead(12f);
        Fight();
        host.StepUntil(() => knight.stage == Stage.AreaDamageAndDash);
        host.Step();
        var aura = knight.areaEffectOnLastDash!;
        Assert.True(aura.ActiveSelf);
        // The aim is fixed on this frame, so start point and facing are taken here, and the hero
        // moves only afterwards.
        host.StepUntil(() => knight.lookedAtBeforeDashingLastStage);
        var from = KnightAt;
        var facing = Vector3.Transform(Vector3.UnitZ, knight.Transform.Rotation);
        // Up crossed with forward gives a horizontal vector at right angles to the dash, used both
        // for the sidestep and to measure drift.
        var side = Vector3.Cross(Vector3.UnitY, facing);
        PutHero(hero.Transform.Position + side * 5f);

        host.StepUntil(() => knight.dashTimer <= 0f);
        host.Step();
        var travelled = KnightAt - from;
        // Projects the path onto the facing. Speed times duration is the full length; a little may
        // be missing at the ends, but hardly any may be added.
        Assert.InRange(Vector3.Dot(travelled, facing), knight.dashSpeed * knight.maxDashTime - 0.3f, knight.dashSpeed * knight.maxDashTime + 0.1f);
        // A dash that bent towards the hero, 5 m to the side, would show up here.
        Assert.InRange(Vector3.Dot(travelled, side), -0.05f, 0.05f);
        Assert.Equal(CorruptedKnight.HeavyAttackState, State);

        // Longer than the 0.2 s pause before the loop starts over, so the aura must be out and the
        // first stage back.
        host.StepSeconds(0.3f);
        Assert.False(aura.ActiveSelf);
        Assert.Equal(Stage.AOEAndRush, knight.stage);
    }

    [Fact]
    public void The_dashs_closing_blow_lands_before_the_next_combo_which_strides_after_a_hero_who_backed_off()
    {
        PutHeroAhead(1.5f); // in reach all along: each chase and the dash end at once
        Fight();
        // The limits are frame counts, here ten seconds. The third stage has to be seen first,
        // because the fight itself begins in AOEAndRush.
        Assert.True(host.StepUntil(() => knight.stage == Stage.AreaDamageAndDash, 60 * 10));
        Assert.True(host.StepUntil(() => knight.stage == Stage.AOEAndRush, 60 * 10));

        // The loop has started over while the dash's heavy blow plays: it lands, and the combo waits for its end.
        Assert.Equal(CorruptedKnight.HeavyAttackState, State);
        // Taken while the closing blow is still playing and before it lands, so the next check
        // counts exactly that one hit.
        var before = hero.HealthPoints;
        host.StepUntil(() => State != CorruptedKnight.HeavyAttackState, 60 * 3);
        Assert.Equal(before - knight.damage, hero.HealthPoints);
        Assert.Equal(CorruptedKnight.ComboState, State);

        // Backed off after the first swing, the hero is followed and caught by the second.
        var comboStart = host.World.Time.TimeF;
        // The closing blow already took one hit, so dropping below that mark means the combo's
        // first swing has landed.
        host.StepUntil(() => hero.HealthPoints < before - knight.damage, 60 * 2);
        PutHeroAhead(3.5f);
        var from = KnightAt;
        var afterFirst = hero.HealthPoints;
        // The combo's second hit lies within its first 1.2 s, so by then the knight must have
        // followed and struck.
        host.StepUntil(() => host.World.Time.TimeF - comboStart > 1.2f, 60 * 2);
        Assert.True(Vector3.Distance(from, KnightAt) > 1f, $"the knight stayed {Vector3.Distance(from, KnightAt):0.00} m from where it swung first");
        Assert.Equal(afterFirst - knight.damage, hero.HealthPoints);
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.0f, true)]
    [InlineData(2.1f, false)]
    public void The_second_stages_heavy_blow_stuns_a_hero_in_reach_and_leads_into_the_dash_hit_or_miss(float distance, bool lands)
    {
        // The reach includes its edge: 2.0 m is hit, 2.1 m is not.
        PutHeroAhead(distance);
        var events = knight.GetComponentInChildren<Corrupted_Knight_Anim_Event>()!;
        var states = hero.GetComponent<Player_States>()!;
        using (host.World.Enter())
        {
            events.DamagePlayer(); // a combo hit: hurts in reach, never stuns, keeps the stage
            Assert.Equal(Stage.AOEAndRush, knight.stage);
            Assert.False(states.playerStunned);

            // The combo's end event moves the knight into the second stage. Without it the heavy
            // blow would be raised in the first stage and would not test the stun.
            events.ComboAnimEvent();
            Assert.Equal(Stage.AOEandHeavyAttack, knight.stage);
            events.HeavyAttack();
        }

        Assert.Equal(Stage.AreaDamageAndDash, knight.stage);
        Assert.Equal(lands, states.playerStunned);
        // Two hits in reach, the combo hit and the heavy blow. Out of reach neither hurts, yet the
        // stage has advanced all the same.
        Assert.Equal(100000f - (lands ? 2 * knight.damage : 0f), hero.HealthPoints);

        // The third stage's blow hurts too, and the stage stays for the start-over to end.
        using (host.World.Enter())
        {
            events.HeavyAttack();
        }

        Assert.Equal(Stage.AreaDamageAndDash, knight.stage);
    }

    [Fact]
    public void A_rest_mid_dash_heals_the_knight_puts_the_aura_out_and_sends_it_back_to_its_post_at_the_start_of_its_loop()
    {
        // Taken before the fight, while the knight still stands at the place it must return to.
        var post = KnightAt;
        SlowTheKnight(0.4f);
        PutHeroAhead(12f);
        Fight();
        host.StepUntil(() => knight.stage == Stage.AreaDamageAndDash);
        host.StepSeconds(0.4f);
        var health = knight.GetComponent<Health>()!;
        // A wound for the rest to heal; otherwise the full-health check would prove nothing.
        health.TakeDamage(50f, false, null);

        BonFireMenu.Instance!.OnSit.Raise(BonFireMenu.Instance);
        host.StepSeconds(1f);

        Assert.False(knight.activated);
        Assert.Equal(health.GetMaxHealth(), health.HealthPoints);
        Assert.Equal(Stage.AOEAndRush, knight.stage);
        Assert.False(knight.areaEffectOnLastDash!.ActiveSelf);
        Assert.True(Vector3.Distance(post, KnightAt) < 0.1f, $"the knight waits at {KnightAt}, not at its post {post}");
        Assert.Equal(CorruptedKnight.IdleState, State);

        // The next fight starts from the first stage.
        Fight();
        host.Step();
        // The flag has to be cleared by the rest and set again by the new fight's first scatter.
        Assert.True(knight.spawnedAOE);
        Assert.Equal(Stage.AOEAndRush, knight.stage);
    }

    [Fact]
    public void A_fallen_knight_plays_its_death_stays_down_through_a_rest_out_of_the_way_and_strikes_no_more()
    {
        PutHeroAhead(1.5f);
        Fight();
        host.Step();
        var health = knight.GetComponent<Health>()!;
        // One more than full health, so a single blow is enough.
        health.TakeDamage(health.GetMaxHealth() + 1f, false, null);
        host.StepSeconds(0.5f);
        // Read half a second after the death; any blow that lands later breaks the comparison at
        // the end.
        var hp = hero.HealthPoints;

        BonFireMenu.Instance!.OnSit.Raise(BonFireMenu.Instance);
        // Tries to wake the dead knight after a rest, the two events that reset or start a living
        // one. Neither may revive it.
        Fight();
        host.StepSeconds(4f);

        Assert.True(knight.defeated);
        Assert.True(health.IsDead());
        Assert.Equal(CorruptedKnight.DeathState, State);
        Assert.Equal(hp, hero.HealthPoints);
        Assert.False(knight.GetComponent<CapsuleCollider>()!.Enabled, "the body lies out of the way to the portal");
    }
}
