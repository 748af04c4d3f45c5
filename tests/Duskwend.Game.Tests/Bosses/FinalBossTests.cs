/*
 * Tests the final boss without his scene: Meet puts a hero and the boss into an EnemyArena, and
 * the tests step frames while noting stages, animation states, hits and positions. The loop test
 * follows one full round of stages and checks the notes afterwards; the others look at the bombs'
 * aim, the ultimate, a rest and death. Step keeps the clock that times are taken from, and
 * tolerances are given in frames through Dt.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Projectiles;
using Duskwend.Game.Tests.Enemies;
using Duskwend_AI;
using Stage = Duskwend_AI.FinalBoss.Stage;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The dusk lord's loop of bombs, charge, poison and ultimate, on a flat floor against a stand-in hero.</summary>
public sealed class FinalBossTests : IDisposable
{
    private readonly EnemyArena arena = new EnemyArena().WithPool();
    /// <summary>
    /// Advanced only by the Step method below. Stepping through arena.Host directly, as Meet and
    /// StepSeconds do, leaves it where it was.
    /// </summary>
    private float seconds;

    public void Dispose() => arena.Dispose();

    private float Dt => arena.World.Time.DeltaTime;

    /// <summary>The lord at the origin facing +Z and a hero; with <paramref name="fight"/> the fight is started.</summary>
    private (FinalBoss Boss, Health Hero) Meet(Vector3 heroAt, bool fight = true)
    {
        // The hero exists before the boss is created, and one step runs before the fight starts.
        // That step is not counted, so a test's clock begins at zero.
        var hero = arena.Hero(heroAt);
        var boss = arena.World.Instantiate("bosses/FinalBoss", Vector3.Zero, Quaternion.Identity).GetComponent<FinalBoss>()!;
        arena.Host.Step();
        if (fight)
        {
            boss.Activate();
        }

        return (boss, hero);
    }

    private void Step()
    {
        arena.Host.Step();
        seconds += Dt;
    }

    private static string State(FinalBoss boss) => EnemyArena.StateOf(boss.Object);

    private static float Yaw(Transform t) => Mathx.ToEuler(t.LocalRotation).Y;

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The limit of
    /// 0.999 allows about five degrees of error.
    /// </summary>
    private static void SameTurn(float expectedYaw, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.Euler(0f, expectedYaw, 0f), actual)) > 0.999f, $"expected a yaw of {expectedYaw}, got {Mathx.ToEuler(actual).Y}");

    public static TheoryData<string, float, bool, bool> Loops => new()
    {
        // case, hero's distance, whether he steps out of reach as the hammer rises, bombs thrown, blow lands
        { "a hero out of reach gets the bombs, then the charge and the blow", 8f, false, true },
        { "a hero in reach gets no bombs, only the blow", 2f, false, false },
        { "a hero who steps back lets the blow miss: no roll", 2f, true, false },
    };

    /// <summary>
    /// Whether the blow lands is not a column of its own: the test takes it as the opposite of
    /// stepBack.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void The_loop_runs_bombs_charge_poison_and_ultimate_back_to_the_bombs(string name, float distance, bool stepBack, bool bombs)
    {
        var (boss, hero) = Meet(new Vector3(0f, 0f, distance));
        var hits = new List<(float At, float Amount)>();
        var last = hero.HealthPoints;
        // The amount is the drop since the last hit, so the stored health must be renewed each
        // time. This runs inside the host's step, before the clock moves on, and so is stamped one
        // frame earlier than what the loop notes after the same step.
        hero.OnDamaged.Subscribe((_, _) =>
        {
            hits.Add((seconds, last - hero.HealthPoints));
            last = hero.HealthPoints;
        });
        // Seeded with the opening stage, so the list is never empty when its last entry is
        // compared; five entries make one full round.
        var entered = new List<(Stage Stage, float At)> { (boss.stage, 0f) };
        var heavyAt = -1f;
        var rollAt = -1f;
        var poisonAt = -1f;
        var rollFrom = Vector3.Zero;
        var rollTo = Vector3.Zero;
        var thrown = new List<GrenadeLogic>();
        while (seconds < 30f && entered.Count < 5)
        {
            var before = State(boss);
            Step();
            if (boss.stage != entered[^1].Stage)
            {
                entered.Add((boss.stage, seconds));
            }

            var now = State(boss);
            // Only the first entry into the swing counts. Moving the hero to 7 m at that moment
            // takes him out of reach after the boss has committed himself.
            if (now == FinalBoss.HeavyAttackState && before != now && heavyAt < 0f)
            {
                heavyAt = seconds;
                if (stepBack)
                {
                    arena.MoveHero(hero, new Vector3(0f, 0f, 7f));
                }
            }

            if (now == FinalBoss.ThrowPoisonState && poisonAt < 0f)
            {
                poisonAt = seconds;
            }

            // The start is kept from the first frame of the roll while the end is overwritten
            // until the last, which gives the whole path. The model must hold its extra turn
            // throughout.
            if (now == FinalBoss.RollState)
            {
                if (rollAt < 0f)
                {
                    rollAt = seconds;
                    rollFrom = boss.Transform.Position;
                }

                rollTo = boss.Transform.Position;
                SameTurn(FinalBoss.RollYaw, boss.visual!.LocalRotation);
            }

            // The search stops once any bomb is found, so a later explosion cannot alter the list.
            // All bombs of a throw must therefore appear in the same frame.
            if (thrown.Count == 0)
            {
                arena.World.FindObjectsOfType(thrown);
            }
        }

        Assert.Equal([Stage.ThrowsProjectile, Stage.Charge, Stage.PoisonProjectile, Stage.Ultimate, Stage.ThrowsProjectile], entered.Select(e => e.Stage));
        Assert.Equal(bombs ? FinalBoss.GrenadesPerThrow : 0, thrown.Count);
        if (!bombs)
        {
            Assert.Equal(Stage.Charge, entered[1].Stage);
            Assert.True(entered[1].At <= 2f * Dt, $"{name}: the charge starts at once");
        }

        // The blow lands (or not) on its event, 0.8 s into the swing; a landed blow deals double and the roll comes 0.3 s later.
        var blowAt = heavyAt + EnemyArena.AnimatorOf(boss.Object).controller!.StateEventSeconds(FinalBoss.HeavyAttackState, "Hit", 0);
        // The time window keeps out damage from bombs, poison or the ultimate, leaving what was
        // dealt around the hammer's event.
        var blow = hits.Where(h => MathF.Abs(h.At - blowAt) <= 3f * Dt).ToList();
        var lands = !stepBack;
        // Compares whole lists: exactly one hit of double damage when it lands, none when it
        // misses.
        Assert.True((lands ? [boss.bossDamage * 2f] : Array.Empty<float>()).SequenceEqual(blow.Select(h => h.Amount)), $"{name}: blow at {blowAt}, hits {string.Join(", ", hits)}");
        if (lands)
        {
            var landedAt = blow[0].At;
            Assert.InRange(rollAt - landedAt, FinalBoss.JumpBackDelay - Dt, FinalBoss.JumpBackDelay + (2f * Dt));
            // The poison stage opens after the same delay as the roll, not once the roll is over.
            Assert.InRange(entered[2].At - landedAt, FinalBoss.JumpBackDelay - Dt, FinalBoss.JumpBackDelay + (2f * Dt));
            var heroAt = hero.Transform.Position;
            // Both distances are taken to where the hero stands now, so the gain of more than 3 m
            // is the boss's own movement.
            Assert.True(Vector3.Distance(rollTo, heroAt) > Vector3.Distance(rollFrom, heroAt) + 3f, $"{name}: the roll carries the lord away from the hero");
        }
        else
        {
            // A miss hands over to the poison at once, but the throw waits out the hammer's recovery: the opening.
            Assert.True(rollAt < 0f, $"{name}: no roll after a blow that did not land");
            Assert.InRange(entered[2].At - blowAt, -3f * Dt, 3f * Dt);
            var swing = EnemyArena.AnimatorOf(boss.Object).controller!.StateClip(Engine.Animation.Animator.StringToHash(FinalBoss.HeavyAttackState), 0)!.Length;
            // The stage has already changed, so only the animation's start can show that he
            // finished the swing; two frames of slack cover rounding.
            Assert.True(poisonAt >= heavyAt + swing - (2f * Dt), $"{name}: the poison flew {poisonAt - heavyAt} s into a {swing} s swing");
        }

        // Out of the roll the model faces forward again.
        SameTurn(0f, boss.visual!.LocalRotation);
    }

    [Fact]
    public void The_bombs_aim_at_the_hero_and_a_metre_along_x_from_him()
    {
        // Off the centre line and with unequal x and z, so swapped axes or a fixed aim would show:
        // the targets must be (1, 9) and (2, 9).
        var heroAt = new Vector3(1f, 0f, 9f);
        var (boss, _) = Meet(heroAt);
        var thrown = new List<GrenadeLogic>();
        while (thrown.Count == 0 && seconds < 3f)
        {
            Step();
            arena.World.FindObjectsOfType(thrown);
        }

        // By the frame in which the bombs can be found, the boss has already moved on to the
        // charge.
        Assert.Equal(Stage.Charge, boss.stage);
        // Sorted by x, so the check does not depend on the order in which the search returns them.
        var aims = thrown.Select(g => (g.goToPos.X, g.goToPos.Z)).OrderBy(a => a.X).ToList();
        Assert.Equal([(heroAt.X, heroAt.Z), (heroAt.X + 1f, heroAt.Z)], aims);
    }

    [Fact]
    public void The_ultimate_grows_turns_one_round_every_two_and_a_half_seconds_and_shrinks_back_after_four()
    {
        // No fight is started, so nothing but the test raises the ultimate.
        var (boss, _) = Meet(new Vector3(0f, 0f, 15f), fight: false);
        var ultimate = boss.finalUltimate!;
        var ring = ultimate.theChildren[0];
        Assert.False(ultimate.Object.ActiveSelf);
        var deactivated = new List<float>();
        ultimate.OnUltimateDeactivate.Subscribe(_ => deactivated.Add(seconds));
        var tweens = arena.World.Tweens.ActiveCount;

        // The second rise runs on the same object and would reveal a scale, a spin or a
        // subscription left over from the first.
        for (var rise = 0; rise < 2; rise++)
        {
            seconds = 0f;
            deactivated.Clear();
            using (arena.World.Enter())
            {
                ultimate.Object.SetActive(true);
                ultimate.SetActiveState(true);
            }

            var full = new Vector3(ultimate.scaleUltimate);
            var grownAt = -1f;
            var sunkAt = -1f;
            while (seconds < 6f && deactivated.Count == 0)
            {
                Step();
                var scale = ultimate.Transform.LocalScale;
                // An exact comparison is meant: the growth has to end on the full scale itself and
                // not merely near it.
                if (grownAt < 0f && scale == full)
                {
                    grownAt = seconds;
                }

                // The ring stops being active when its time is up, before it has shrunk, so this
                // marks the start of the shrinking.
                if (sunkAt < 0f && !ultimate.Active)
                {
                    sunkAt = seconds;
                }

                // A whole turn every 2.5 s, checked a quarter and a half turn in; the second rise turns no faster.
                if (MathF.Abs(seconds - 0.625f) < Dt / 2f || MathF.Abs(seconds - 1.25f) < Dt / 2f)
                {
                    // At 0.625 s the expected yaw is 360 x 0.625 / 2.5 = 90 degrees, at 1.25 s it
                    // is 180. Half a frame of tolerance picks the frame nearest each moment.
                    SameTurn(360f * seconds / Final_Ultimate.TurnSeconds, ring.LocalRotation);
                }
            }

            Assert.InRange(grownAt, ultimate.animationTime - Dt, ultimate.animationTime + (2f * Dt));
            Assert.InRange(sunkAt, ultimate.activeCD - Dt, ultimate.activeCD + (2f * Dt));
            Assert.Single(deactivated);
            // The event is stamped inside the step and the sinking after it, which shortens the
            // measured gap by a frame; the lower bound is wider for that.
            Assert.InRange(deactivated[0] - sunkAt, ultimate.animationTime - (3f * Dt), ultimate.animationTime + (2f * Dt));
            Assert.False(ultimate.Object.ActiveSelf);
            Assert.Equal(ultimate.InitScale, ultimate.Transform.LocalScale);
            Assert.Equal(tweens, arena.World.Tweens.ActiveCount); // no spin left turning a put-away ring
        }

        Assert.Equal(0.05f, ultimate.InitScale.X, 0.001f);
    }

    public static TheoryData<float, bool> RingReach => new()
    {
        // hero's distance from the lord, hurt by the ring
        { 2.8f, true },
        { 6f, false },
    };

    [Theory]
    [MemberData(nameof(RingReach))]
    public void The_spinning_ring_hurts_a_hero_inside_it_again_and_again_and_one_outside_not_at_all(float distance, bool hurt)
    {
        var (boss, hero) = Meet(new Vector3(distance, 0f, 0f), fight: false);
        var hits = 0;
        hero.OnDamaged.Subscribe((_, _) => hits++);
        using (arena.World.Enter())
        {
            boss.finalUltimate!.Object.SetActive(true);
            boss.finalUltimate.SetActiveState(true);
        }

        // Four blades at 2.5 s a turn pass every 0.625 s, so four seconds of activity give about
        // six sweeps; the test asks for four hits to leave room for growing and shrinking.
        arena.Host.StepSeconds(5f);

        // The ring's own volume on entry, then a blade each time one sweeps by: four blades, a turn every 2.5 s.
        Assert.Equal(hurt, hits > 0);
        if (hurt)
        {
            Assert.True(hits >= 4, $"only {hits} hits in the whole ultimate");
        }
    }

    [Fact]
    public void A_rest_heals_and_stops_it_but_keeps_the_stage_and_an_ultimate_that_is_up_finishes_and_starts_the_loop_over()
    {
        var (boss, hero) = Meet(new Vector3(0f, 0f, 12f));
        hero.healthPoints = 100_000f;
        while (boss.stage != Stage.Charge)
        {
            Step();
        }

        // One more step lets the charge begin to run before its timer is read.
        Step();
        boss.GetHealth().TakeDamage(50f, false, null);
        // Read before the rest. The two seconds that follow must leave it untouched, which shows
        // that the charge is paused and neither reset nor running on.
        var left = boss.chargeTimer;
        arena.Hub.OnSit.Raise(arena.Hub);
        arena.Host.StepSeconds(2f);
        Assert.False(boss.activated);
        Assert.Equal(boss.GetHealth().GetMaxHealth(), boss.GetHealth().HealthPoints);
        Assert.Equal(Stage.Charge, boss.stage);
        Assert.Equal(left, boss.chargeTimer);

        boss.Activate();
        // The fight resumes from the kept stage and must pass through charge and poison before the
        // ultimate comes up.
        while (!boss.finalUltimate!.Active && seconds < 40f)
        {
            Step();
        }

        Assert.Equal(Stage.Ultimate, boss.stage);
        arena.Hub.OnSit.Raise(arena.Hub);
        // Waits out the longest the ultimate can still last, active time plus shrinking, with 0.2
        // s to spare. The boss is at rest by then, so it is the ultimate's end that puts the
        // stage, flags and timer back.
        arena.Host.StepSeconds(boss.finalUltimate.activeCD + boss.finalUltimate.animationTime + 0.2f);

        Assert.False(boss.finalUltimate.Object.ActiveSelf);
        Assert.Equal(Stage.ThrowsProjectile, boss.stage);
        Assert.False(boss.hasThrewExplosive || boss.hasCharged || boss.playedTheHeavyAttack || boss.hasThrewPoison || boss.ultimatePlayed);
        Assert.Equal(boss.chargeTime, boss.chargeTimer);
    }

    [Theory]
    [InlineData("charging", 8f)]
    [InlineData("between a blow that landed and its roll", 2f)]
    public void Slain_it_plays_its_death_and_moves_no_more(string when, float distance)
    {
        var (boss, hero) = Meet(new Vector3(0f, 0f, distance));
        hero.healthPoints = 100_000f;
        while (boss.stage != Stage.Charge)
        {
            Step();
        }

        // Tells the two cases apart by reach: from 8 m he is caught 0.3 s into the charge, while
        // at 2 m the test waits for the first damage. No bombs are thrown at that range, so that
        // damage is the hammer's, and the roll is still pending when he dies.
        if (distance > boss.closeAttackDistance)
        {
            arena.Host.StepSeconds(0.3f);
        }
        else
        {
            Assert.True(arena.Host.StepUntil(() => hero.HealthPoints < 100_000f, 120), when);
        }

        boss.GetHealth().TakeDamage(100_000f, false, null);
        var at = boss.Transform.Position;
        arena.Host.StepSeconds(6f);

        Assert.Equal(FinalBoss.DeathState, State(boss));
        // A roll that came after death would carry him several metres, far beyond the 0.3 m
        // allowed.
        Assert.True(Vector3.Distance(at, boss.Transform.Position) < 0.3f);
    }
}
