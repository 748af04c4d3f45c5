/*
 * Plays the mech champion frame by frame in a test arena and checks when it changes stage, what it
 * fires and what its blows cost the hero. Most tests get the mech and its hero from Meet, which
 * tunes the mech, runs one frame and then activates it. They advance with Step, which adds each
 * frame to the seconds count, so times are measured from activation; stretches run directly on the
 * arena's host are not counted. Events are found from outside, by comparing states or object lists
 * between one frame and the next.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Projectiles;
using Duskwend.Game.Tests.Enemies;
using Duskwend_AI;
using States = Duskwend_AI.MechChampion.States;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The mech champion's loop of rush, barrage and brawl, on a flat floor against a stand-in hero.</summary>
public sealed class MechChampionTests : IDisposable
{
    private readonly EnemyArena arena = new EnemyArena().WithPool();
    /// <summary>
    /// Starts at zero for each case, because xunit builds a new instance of the class for every
    /// one.
    /// </summary>
    private float seconds;

    public void Dispose() => arena.Dispose();

    private float Dt => arena.World.Time.DeltaTime;

    /// <summary>The mech at the origin facing +Z and a hero; <paramref name="tune"/> sets design settings before its first frame.</summary>
    private (MechChampion Mech, Health Hero) Meet(Vector3 heroAt, Action<MechChampion>? tune = null, float heroHealth = 1000f)
    {
        var hero = arena.Hero(heroAt);
        hero.healthPoints = heroHealth;
        var mech = arena.World.Instantiate("bosses/MechChampion", Vector3.Zero, Quaternion.Identity).GetComponent<MechChampion>()!;
        tune?.Invoke(mech);
        // This frame goes straight to the host and not through Step, so that the count of seconds
        // is still zero when the mech is activated.
        arena.Host.Step();
        mech.Activate();
        return (mech, hero);
    }

    private void Step()
    {
        arena.Host.Step();
        seconds += Dt;
    }

    private static string State(MechChampion mech) => EnemyArena.StateOf(mech.Object);

    /// <summary>
    /// Inactive objects are included, so bolts waiting in the pool are found before the first shot
    /// and one list can be watched for the whole fight.
    /// </summary>
    private List<SceneObject> Bullets()
    {
        var all = new List<ProjectileLogic>();
        arena.World.FindObjectsOfType(all, includeInactive: true);
        return [.. all.Where(p => p.Object.Name.StartsWith("Bolt", StringComparison.Ordinal)).Select(p => p.Object)];
    }

    [Fact]
    public void The_loop_runs_rush_barrage_brawl_and_back_with_the_timings_of_each_stage()
    {
        var (mech, _) = Meet(new Vector3(0f, 0f, 12f));
        var bullets = Bullets();
        var wasOn = new HashSet<SceneObject>();
        // Seeded with the starting stage at time zero, so the difference between two neighbouring
        // entries is the length of the earlier stage.
        var entered = new List<(States State, float At)> { (mech.states, 0f) };
        var aimStarted = -1f;
        var shots = new List<float>();
        // The fifth entry proves that the loop closes and goes on. If a stage hangs, the 40 s
        // limit ends the wait and the sequence check below fails.
        while (seconds < 40f && entered.Count < 5)
        {
            Step();
            if (mech.states != entered[^1].State)
            {
                entered.Add((mech.states, seconds));
            }

            if (aimStarted < 0f && State(mech) == "AimIdle")
            {
                aimStarted = seconds;
            }

            foreach (var bullet in bullets)
            {
                // Add returns true only the first time a bullet is seen active, so a bullet in
                // flight over many frames counts as one shot.
                if (bullet.ActiveSelf && wasOn.Add(bullet))
                {
                    shots.Add(seconds);
                }
            }
        }

        Assert.Equal([States.RushWithElectricity, States.MachineGun, States.InBetween, States.RushWithElectricity, States.MachineGun], entered.Select(e => e.State));

        // The rush and the brawl are plain count-downs; the barrage waits for the shock, the pods' second and then
        // counts its burst only while the turret aims.
        Assert.InRange(entered[1].At, 4f, 4f + (3f * Dt));
        Assert.InRange(entered[3].At - entered[2].At, 4f, 4f + (3f * Dt));
        Assert.InRange(entered[2].At - aimStarted, 4f, 4f + (3f * Dt));
        Assert.True(aimStarted - entered[1].At >= 1f, "the turret aims a second after the pods rise");

        // One bullet each time the interval has been counted down, the firing frame not counting: 7 in 4 s at
        // 60 frames with the shipped half second.
        var interval = mech.machineGunInterval;
        // The cast drops the unfinished last interval: 4 / (0.5 + 1/60) is about 7.74, which gives
        // 7 shots.
        Assert.Equal((int)(mech.maxMachineGun / (interval + Dt)), shots.Count);
        Assert.InRange(shots[0] - aimStarted, interval, interval + (2f * Dt));
        // Zipping the list with itself shifted by one pairs each shot with its successor, so 7
        // shots give 6 gaps to check.
        Assert.All(shots.Zip(shots.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, interval, interval + (1.5f * Dt)));
    }

    public static TheoryData<string, float, float, bool, float> Rushes => new()
    {
        // case, agent speed, how far the hero steps aside once the rush is aimed, shock before the 4 s end,
        // shock damage in fist blows
        { "the hero stands", 2.4f, 0f, true, 2f },
        { "the hero steps aside", 2.4f, 8f, true, 0f },
        { "the hero is out of reach", 1f, 0f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Rushes))]
    public void The_rush_is_aimed_once_and_ends_in_one_shock_that_hurts_only_within_reach(string name, float speed, float aside, bool early, float shockBlows)
    {
        // The slow row starts 19 units away, so the stage's time runs out before the mech arrives;
        // the others start at 10 and get there early.
        var heroAt = new Vector3(0f, 0f, speed < 2f ? 19f : 10f);
        var (mech, hero) = Meet(heroAt, m => m.GetComponent<NavAgent>()!.speed = speed);
        Step();
        // Read after one frame, when the rush has been aimed, and before the hero moves. A mech
        // that followed him would then show a different destination in the loop below.
        var locked = mech.CurrentPlayerPos;
        arena.MoveHero(hero, heroAt + new Vector3(aside, 0f, 0f));

        var shocks = 0;
        var shockAt = -1f;
        while (mech.states == States.RushWithElectricity)
        {
            var before = State(mech);
            Step();
            // Only the change into the state counts, so a shock animation that lasts many frames
            // is still one shock.
            if (State(mech) == "Electro" && before != "Electro")
            {
                shocks++;
                shockAt = seconds;
            }

            Assert.Equal(locked, mech.GetComponent<AI_Movement>()!.GetCurrentDestination());
        }

        // The blow can fall after the stage has already changed, so the fight runs on before the
        // damage is read.
        arena.Host.StepSeconds(1.5f);

        Assert.Equal(heroAt, locked);
        Assert.Equal(1, shocks);
        Assert.Equal(early, shockAt < 4f - Dt);
        // Meet gives the hero 1000 health by default, so two blows must cost him exactly twice the
        // mech's damage.
        Assert.Equal(shockBlows * mech.damage, 1000f - hero.HealthPoints);
        if (early)
        {
            Assert.True(Vector3.Distance(mech.Transform.Position, locked) <= mech.attackDist, $"{name}: the rush ends at the spot it was aimed at");
        }
    }

    [Fact]
    public void Three_rockets_leave_0_3_s_apart_and_three_shells_fall_after_them_beside_the_hero_on_his_far_sides()
    {
        // With the mech at the origin, the sides of this hero that face away from it are those of
        // greater X and greater Z, hence the positive offsets expected below.
        var heroAt = new Vector3(1f, 0f, 10f);
        var (mech, _) = Meet(heroAt);
        var rockets = new List<(MechRocket Rocket, float At)>();
        var shells = new List<(MechShell Shell, float At)>();
        var found = new List<MechRocket>();
        var fallen = new List<MechShell>();
        var highest = 0f;
        while (seconds < 12f && shells.Count < 3)
        {
            Step();
            found.Clear();
            arena.World.FindObjectsOfType(found);
            // A rocket is noted on the first frame it is seen; the comparison with those already
            // noted keeps it from being added again.
            foreach (var rocket in found.Where(r => rockets.All(k => k.Rocket != r)))
            {
                rockets.Add((rocket, seconds));
            }

            foreach (var rocket in found)
            {
                highest = MathF.Max(highest, rocket.Transform.Position.Y);
            }

            fallen.Clear();
            arena.World.FindObjectsOfType(fallen);
            foreach (var shell in fallen.Where(s => shells.All(k => k.Shell != s)))
            {
                shells.Add((shell, seconds));
            }
        }

        Assert.Equal(3, rockets.Count);
        Assert.Equal(3, shells.Count);
        Assert.InRange(rockets[1].At - rockets[0].At, 0.3f - Dt, 0.3f + Dt);
        Assert.InRange(rockets[2].At - rockets[1].At, 0.3f - Dt, 0.3f + Dt);
        // One peak is kept for all rockets together, so this shows that none rises above the apex
        // and at least one reaches it.
        Assert.Equal(MechChampion.RocketApex, highest, 0.01f);

        // After the third rocket its own 0.3 s wait, then 1.1 s before the first shell.
        Assert.InRange(shells[0].At - rockets[2].At, 1.4f - Dt, 1.4f + (2f * Dt));
        // First to last shell spans two gaps, which together take 0.6 s.
        Assert.InRange(shells[2].At - shells[0].At, 0.6f - Dt, 0.6f + (2f * Dt));
        Assert.All(shells, s =>
        {
            var at = s.Shell.Transform.Position;
            Assert.InRange(at.X - heroAt.X, 2f, 6f);
            Assert.InRange(at.Z - heroAt.Z, 2f, 6f);
            Assert.Equal(mech.Transform.Position.Y, at.Y, 0.01f);
        });

        arena.Host.StepSeconds(2f);
        found.Clear();
        arena.World.FindObjectsOfType(found);
        Assert.Empty(found);
    }

    [Fact]
    public void Without_a_rocket_the_shells_still_fall_1_1_s_after_the_pods_fire()
    {
        var (mech, _) = Meet(new Vector3(0f, 0f, 10f), m => m.rocket = null);
        var upAt = -1f;
        var shells = new List<MechShell>();
        // The loop ends on the frame the first shell appears, so the seconds count is that shell's
        // time.
        while (seconds < 12f && shells.Count == 0)
        {
            Step();
            if (upAt < 0f && State(mech) == "Up")
            {
                upAt = seconds;
            }

            arena.World.FindObjectsOfType(shells);
        }

        // The moment the pods fire is read from the event in the "Up" animation, so the expected
        // time follows the clip if it is retimed.
        var rocketEvent = EnemyArena.AnimatorOf(mech.Object).controller!.StateEventSeconds("Up", nameof(Mech_AnimEvent.RocketAnimEvent), 0);
        Assert.InRange(seconds - upAt, rocketEvent + 1.1f - Dt, rocketEvent + 1.1f + (2f * Dt));
    }

    [Fact]
    public void A_shell_burns_only_once_it_lands_and_then_goes()
    {
        var hero = arena.Hero(new Vector3(0f, 0f, 0f), radius: 0.4f);
        var shell = arena.World.Instantiate("bosses/MechShell", Vector3.Zero, Quaternion.Identity).GetComponent<MechShell>()!;
        // Stops 0.1 s short of the landing, with the hero on the very spot, to show that the
        // falling shell itself does no harm. The next stretch ends 0.2 s after it.
        arena.Host.StepSeconds(shell.fallTime - 0.1f);
        Assert.Equal(1000f, hero.HealthPoints);

        arena.Host.StepSeconds(0.3f);
        Assert.True(shell.Landed);
        Assert.True(hero.HealthPoints < 1000f, "the fire burns the hero standing where it fell");

        arena.Host.StepSeconds(shell.removeAfter);
        Assert.True(shell.Object.IsDestroyed);
    }

    /// <summary>
    /// The two distances lie just either side of the punch's reach, so a change of that reach past
    /// 2.9 or 3.1 flips one of the rows.
    /// </summary>
    public static TheoryData<float, bool> Brawls => new()
    {
        // hero distance, whether the mech stands its ground
        { 2.9f, true },
        { 3.1f, false },
    };

    [Theory]
    [MemberData(nameof(Brawls))]
    public void In_the_brawl_a_hero_in_reach_is_punched_at_most_every_interval_and_one_out_of_reach_is_walked_after(float distance, bool standsItsGround)
    {
        var heroAt = new Vector3(0f, 0f, distance);
        // Zero lengths hurry the mech through the rush and the barrage, and a 30 s brawl outlasts
        // the 600 frames, or 10 s, that are watched.
        var (mech, hero) = Meet(heroAt, m =>
        {
            m.maxDashTime = 0f;
            m.maxMachineGun = 0f;
            m.maxInBetweenTime = 30f;
        });
        while (mech.states != States.InBetween)
        {
            Step();
        }

        // Health and position are taken only once the brawl begins, so whatever the shortened
        // earlier stages did does not count as punches or walking.
        var health = hero.HealthPoints;
        var from = mech.Transform.Position;
        var punches = new List<float>();
        var walkedBeforeThePunch = 0f;
        for (var frame = 0; frame < 600; frame++)
        {
            var before = State(mech);
            Step();
            if (State(mech) == "Attack" && before != "Attack")
            {
                punches.Add(seconds);
            }

            // Only movement before the first punch tells the two rows apart; what follows it is
            // ignored.
            if (punches.Count == 0)
            {
                walkedBeforeThePunch = MathF.Max(walkedBeforeThePunch, Vector3.Distance(mech.Transform.Position, from));
            }
        }

        Assert.Equal(standsItsGround, walkedBeforeThePunch < 0.01f);

        Assert.True(punches.Count >= 3, $"{punches.Count} punches in 10 s");
        Assert.All(punches.Zip(punches.Skip(1)), pair => Assert.True(pair.Second - pair.First >= mech.maxFistInterval));
        var landed = (health - hero.HealthPoints) / mech.damage;
        Assert.Equal(MathF.Round(landed), landed, 0.001f);
        // The last punch may have begun too late to land within the watched frames, so one fewer
        // hit than punches is accepted.
        Assert.InRange(landed, punches.Count - 1, punches.Count);
    }

    [Fact]
    public void A_rest_stops_and_heals_it_but_keeps_its_stage_and_timers_and_the_rushing_speed()
    {
        var (mech, _) = Meet(new Vector3(0f, 0f, 15f));
        arena.Host.StepSeconds(1f);
        mech.GetHealth().TakeDamage(100f, false, null);
        var movement = mech.GetComponent<AI_Movement>()!;
        // About 3 s of the 4 s rush remain here, and the rest must leave exactly this much.
        var left = mech.DashTimer;

        arena.Hub.OnSit.Raise(arena.Hub);
        arena.Host.StepSeconds(2f);

        Assert.False(mech.activated);
        Assert.Equal(mech.GetHealth().GetMaxHealth(), mech.GetHealth().HealthPoints);
        Assert.Equal(States.RushWithElectricity, mech.states);
        Assert.Equal(left, mech.DashTimer);
        Assert.Equal(movement.InitSpeed * 3.5f, movement.Speed, 0.001f);

        mech.Activate();
        while (mech.states == States.RushWithElectricity)
        {
            Step();
        }

        // The stretches before and during the rest bypassed Step, so the count holds only the
        // resumed part of the rush and must match the time that was left.
        Assert.InRange(seconds, left, left + (2f * Dt));
        // The speed is back to normal one frame after the stage changes, so another frame runs
        // before it is checked.
        Step();
        Assert.Equal(movement.InitSpeed, movement.Speed);
    }

    [Fact]
    public void Destroyed_it_plays_its_death_stops_and_fights_no_more()
    {
        var (mech, hero) = Meet(new Vector3(0f, 0f, 6f));
        arena.Host.StepSeconds(0.5f);
        mech.GetHealth().TakeDamage(10_000f, false, null);
        var at = mech.Transform.Position;
        // Eight seconds is longer than the whole rush, so a mech still fighting would have had
        // time to reach the hero and shock him.
        arena.Host.StepSeconds(8f);

        Assert.Equal("Death", State(mech));
        Assert.True(mech.defeated);
        Assert.True(Vector3.Distance(at, mech.Transform.Position) < 0.5f);
        Assert.Equal(1000f, hero.HealthPoints);
    }

    [Fact]
    public void A_hero_who_only_stands_still_dies_within_a_minute()
    {
        // The hero gets 100 health here in place of the 1000 used elsewhere, since this test is
        // about whether the fight can kill him.
        var (_, hero) = Meet(new Vector3(2f, 0f, 10f), heroHealth: 100f);
        while (!hero.IsDead() && seconds < 60f)
        {
            Step();
        }

        Assert.True(hero.IsDead(), $"the hero still has {hero.HealthPoints} after a minute");
    }
}
