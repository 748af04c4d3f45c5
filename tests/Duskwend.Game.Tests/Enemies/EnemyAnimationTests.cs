/*
 * Checks how enemies from the real templates turn attack requests, damage, death and movement into
 * animator states, and how animation events turn back into sounds, blows and knock chances.
 * Requests go in through Attack, Health, AI_Movement or AI_AnimEvents, and the result is read from
 * the animator in the model's child object. Tests often force a state with Play first, because the
 * response depends on the state in which a request arrives. One step after creation lets the
 * components start before anything is asked of them.
 */
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Enemies;

public sealed class EnemyAnimationTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    [Fact]
    public void Requests_that_each_find_Idle_cycle_through_the_attacks_and_one_during_an_attack_does_nothing()
    {
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        arena.Host.Step();
        var attack = grunt.GetComponent<Attack>()!;
        var animation = grunt.GetComponent<GenericEnemyAnimation>()!;
        var played = new List<string>();

        for (var i = 0; i < 5; i++)
        {
            // Idle is forced each time because a request during an attack starts nothing. The new
            // state is read without a step, so the attack must begin inside AttackAction.
            EnemyArena.AnimatorOf(grunt).Play("Idle");
            attack.AttackAction();
            played.Add(EnemyArena.StateOf(grunt));
        }

        Assert.Equal(["Attack1", "Attack2", "Attack1", "Attack2", "Attack1"], played);

        // Attack1 is playing: a further request neither starts anything nor moves the counter.
        arena.Host.Step(5);
        attack.AttackAction();
        Assert.Equal("Attack1", EnemyArena.StateOf(grunt));
        // After Attack1 the counter stands at 2, the number of the attack that comes next. Had the
        // refused request moved it, the cycle would skip Attack2.
        Assert.Equal(2, animation.animCount);
        Assert.True(animation.AttackAnimationIsPlaying());
    }

    [Fact]
    public void A_combo_decision_spends_the_cooldown_even_when_an_attack_keeps_it_from_starting()
    {
        var swordsman = arena.Enemy("swordsman", Vector3.Zero);
        var attack = swordsman.GetComponent<Attack>()!;
        var animation = swordsman.GetComponent<GenericEnemyAnimation>()!;
        var animator = EnemyArena.AnimatorOf(swordsman);

        // Step 1: before 4 s of game time the combo is not yet possible.
        arena.Host.Step();
        attack.AttackAction();
        Assert.Equal("Attack1", EnemyArena.StateOf(swordsman));

        // Step 2: after 4 s a request during Attack2 starts nothing, but the decision is taken.
        arena.Host.StepSeconds(4f);
        // Attack2 is forced so that the request arrives when the combo is due but cannot start.
        animator.Play("Attack2");
        attack.AttackAction();
        Assert.Equal("Attack2", EnemyArena.StateOf(swordsman));
        // The times can be compared exactly because no frame passes between the request and the
        // read.
        Assert.Equal(arena.World.Time.TimeF, animation.lastPlayedCombo);
        Assert.Equal(2, animation.animCount);

        // Step 3: from Idle within the next 4 s an ordinary attack plays; once they have passed, the combo.
        animator.Play("Idle");
        attack.AttackAction();
        // The counter was still 2, so Attack2 follows. The combo stays away because the refused
        // decision restarted its 4 s.
        Assert.Equal("Attack2", EnemyArena.StateOf(swordsman));
        arena.Host.StepSeconds(4f);
        animator.Play("Idle");
        attack.AttackAction();
        Assert.Equal("Combo", EnemyArena.StateOf(swordsman));
        Assert.False(animation.AttackAnimationIsPlaying());
    }

    [Theory]
    [InlineData("Attack1", true)]
    [InlineData("Attack2", true)]
    [InlineData("Combo", false)]
    [InlineData("Hurt", false)]
    [InlineData("Idle", false)]
    public void Only_the_ordinary_attacks_count_as_attack_animations(string state, bool attacking)
    {
        var swordsman = arena.Enemy("swordsman", Vector3.Zero);
        arena.Host.Step();

        // Play sets the state at once, so the answer depends on the state alone and not on a
        // request having led to it.
        EnemyArena.AnimatorOf(swordsman).Play(state);

        Assert.Equal(attacking, swordsman.GetComponent<GenericEnemyAnimation>()!.AttackAnimationIsPlaying());
    }

    [Theory]
    [InlineData("grunt", false, true)]
    [InlineData("grunt", true, true)] // poison and burns hurt too
    [InlineData("brute", false, false)]
    public void Damage_interrupts_an_attack_with_a_hurt_state_unless_the_enemy_is_big(string kind, bool passive, bool hurts)
    {
        var enemy = arena.Enemy(kind, Vector3.Zero);
        arena.Host.Step();
        EnemyArena.AnimatorOf(enemy).Play("Attack1");

        enemy.GetComponent<Health>()!.TakeDamage(1f, passive, null);

        var state = EnemyArena.StateOf(enemy);
        // Either hurt state may be picked, so both are accepted. The state is read straight after
        // the damage, without a step, and the brute must still be in Attack1.
        Assert.Equal(hurts, state is "Hurt" or "Hurt2");
        Assert.Equal(!hurts, state == "Attack1");
    }

    [Fact]
    public void Hurt_picks_both_of_its_states_over_many_hits()
    {
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        // Raised so that forty hits of 1 cannot kill the grunt and put a death state among those
        // seen.
        grunt.GetComponent<Health>()!.healthPoints = 1000f;
        arena.Host.Step();
        var seen = new HashSet<string>();

        // If the pick is even, forty hits would miss one of the two states only about once in 2^39
        // runs.
        for (var i = 0; i < 40; i++)
        {
            grunt.GetComponent<Health>()!.TakeDamage(1f, false, null);
            seen.Add(EnemyArena.StateOf(grunt));
            EnemyArena.AnimatorOf(grunt).Play("Idle");
        }

        Assert.Equal(["Hurt", "Hurt2"], seen.Order());
    }

    [Fact]
    public void Death_lays_the_enemy_down_and_revival_stands_it_up_through_the_revive_state()
    {
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        arena.Host.Step();
        var health = grunt.GetComponent<Health>()!;

        health.TakeDamage(1000f, false, null);
        arena.Host.Step();
        Assert.Contains(EnemyArena.StateOf(grunt), new[] { "Death1", "Death2" });
        Assert.True(grunt.GetComponent<NavAgent>()!.isStopped);

        health.Revive();
        // Revival does not show at once, so the host steps until the state appears. Waiting for
        // Revive before Idle proves that the enemy passes through it.
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Revive", 60));
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Idle", 180));
    }

    [Fact]
    public void The_run_flag_follows_the_movement_start_and_stop_events()
    {
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        var movement = grunt.GetComponent<AI_Movement>()!;
        var animator = EnemyArena.AnimatorOf(grunt);
        arena.Host.Step();

        movement.SetTheDestination(new Vector3(10f, 0f, 0f));
        // The flag is set inside the movement's event, before any frame. The change of state takes
        // frames, so it is awaited separately.
        Assert.True(animator.GetBool("IsRunning"));
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Run", 30));

        movement.Stop();
        Assert.False(animator.GetBool("IsRunning"));
        Assert.True(arena.Host.StepUntil(() => EnemyArena.StateOf(grunt) == "Idle", 30));
    }

    [Fact]
    public void Footsteps_closer_than_the_gap_sound_once_and_the_impact_strikes_through_Melee_then_tells_listeners()
    {
        var recorder = new RecordingAudioBackend();
        arena.World.GetSystem<AudioSystem>().Backend = recorder;
        var hero = arena.Hero(new Vector3(0f, 0f, 1.5f));
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        arena.Host.Step();
        var events = grunt.GetComponentInChildren<AI_AnimEvents>()!;
        var order = new List<string>();
        hero.OnDamaged.Subscribe((_, _) => order.Add("damage"));
        events.OnHit.Subscribe(_ => order.Add("OnHit"));
        arena.Host.Step();
        // Drops what was played while the scene started, leaving only the sounds raised below.
        recorder.Clear();

        events.FootR();
        arena.Host.StepSeconds(0.1f);
        events.FootL();
        arena.Host.StepSeconds(0.15f);
        events.FootL();
        arena.Host.Step();
        // The first step sounds at 0 s, the one at 0.1 s is swallowed although it is the other
        // foot, and the one at 0.25 s sounds again, which makes two.
        Assert.Equal(2, recorder.Played.Count(v => v.Clip?.Name is { } n && n.StartsWith("Ground_Step", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(AI_AnimEvents.HearingDistance, grunt.GetComponent<AudioSource>()!.maxDistance);

        // Turns the model towards the hero 1.5 m away, so that he is in front of it when the blow
        // lands.
        grunt.Transform.Find("Visual")!.LookAt(hero.Transform.Position);
        events.Hit();
        // A listener to OnHit may rely on the damage having been dealt already.
        Assert.Equal(["damage", "OnHit"], order);
    }

    [Fact]
    public void The_knock_chance_events_set_the_roll_and_are_ignored_without_one()
    {
        var grunt = arena.Enemy("grunt", Vector3.Zero);
        arena.Host.Step();
        var events = grunt.GetComponentInChildren<AI_AnimEvents>()!;
        var knock = grunt.GetComponent<KnockDown_EnemyLogic>()!;

        events.SetKnockChanceToMax();
        Assert.Equal(1f, knock.knockDownChance);
        events.SetKnockChanceToZero();
        Assert.Equal(0f, knock.knockDownChance);

        events.knockDownEnemy = null;
        events.SetKnockChanceToMax();
        // The chance keeps the 0 from the call before: without a reference the event passes
        // without an effect or an exception.
        Assert.Equal(0f, knock.knockDownChance);
    }
}
