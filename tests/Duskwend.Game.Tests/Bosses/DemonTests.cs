/*
 * Runs the real demon against the real hero in a headless arena and checks its fight from the
 * first dash to its death. Most tests place the hero at a chosen distance, start the fight, then
 * step frames until an action, an animator state or a flag appears, and compare positions, times
 * and health. The arena logs an action when it first sees it during a step, so the times are exact
 * to about a frame. Others call a blow or an event directly to test its effect apart from the
 * loop.
 */
using System.Numerics;
using Duskwend.Game.Progression;
using Duskwend.Game.Projectiles;
using Duskwend_AI;
using static Duskwend_AI.Demon.Action;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>The demon's loop in its arena: the dash and its blast, the follow-up, the casual spell, the vanishing, the thirst.</summary>
public sealed class DemonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own arena; the hero's
    /// million health points let him outlast the whole loop.
    /// </summary>
    private readonly DemonField arena = new DemonField().Tough();

    public void Dispose() => arena.Dispose();

    private Demon Boss => arena.Demon;

    // The blast's hit frame, 0.65 s into "AOE".
    private const float BlastWindUp = 0.65f;

    [Fact]
    public void One_loop_enters_every_action_in_order_on_its_clock_and_starts_over()
    {
        arena.StartWithHeroAt(10f);
        // The first entry is logged at activation, so five entries mean four changes, the last
        // being the return to Dashes.
        Assert.True(arena.StepUntil(() => arena.Actions.Count == 5, 30f), $"actions so far: {string.Join(" ", arena.ActionOrder)}");
        Assert.Equal([Dashes, AfterAOE, Casual, Dissapear, Dashes], arena.ActionOrder);

        var at = arena.Actions.ConvertAll(a => a.At);

        // The blast comes a dash time after the dash began, plus its own wind-up.
        Assert.InRange(at[1] - at[0], Boss.dashTime + BlastWindUp - 0.05f, Boss.dashTime + BlastWindUp + 0.1f);

        // The casual spell runs its count-down; the return's throw or blast plays out before the loop starts over.
        Assert.InRange(at[3] - at[2], Boss.casualCountdown - 0.05f, Boss.casualCountdown + 0.05f);
        Assert.InRange(at[4] - at[3], 1.6f, 2.2f);
        // Back in Dashes, both clocks must have been rewound, or the second loop would run on what
        // the first left over.
        Assert.Equal(Boss.casualCountdown, Boss.casualTimer);
        Assert.Equal(0f, Boss.dashTimer);
        Assert.False(Boss.capturedDashVector3 && Boss.afterAOE);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(10f, true)]
    public void The_dash_comes_only_for_a_hero_beyond_the_blast_and_the_blast_lands_a_dash_time_after_it_began(float heroAt, bool dashes)
    {
        arena.StartWithHeroAt(heroAt);
        var start = arena.Demon.Transform.Position;
        arena.Host.Step();
        Assert.Equal(!dashes, Boss.wasCloseToPlayer);
        // After one frame the close demon is already in its blast, while the dashing one still
        // shows Idle because its blast waits for the dash time.
        Assert.Equal(dashes ? "Idle" : "AOE", arena.State);

        var hurt = 0f;
        // Zero stands for not hurt yet, so the first hit's time is kept and later hits leave it
        // alone.
        arena.Hero.OnDamaged.Subscribe((_, _) => hurt = hurt == 0f ? arena.Now : hurt);
        Assert.True(arena.StepUntilAction(AfterAOE, 3f));
        var moved = Vector3.Distance(start, Boss.Transform.Position);
        // Without a dash the blast starts at once, so just its 0.65 s wind-up is left to wait for.
        var expected = dashes ? Boss.dashTime + BlastWindUp : BlastWindUp;
        Assert.InRange(arena.Actions[1].At - arena.Actions[0].At, expected - 0.05f, expected + 0.1f);
        if (dashes)
        {
            Assert.InRange(moved, heroAt - Boss.aoeDist - 0.6f, heroAt - Boss.aoeDist + 0.1f);
        }
        else
        {
            Assert.True(moved < 0.05f, $"no dash, yet it moved {moved:0.00} m");
        }

        // Either way the blast reaches the hero it stopped short of.
        Assert.True(arena.FlatDistance <= Boss.aoeDist);
        // The tolerance of 0.02 s is a little over one frame of 1/60 s: the action must change on
        // the blast's hit frame, give or take one.
        Assert.Equal(arena.Actions[1].At, hurt, 0.02f);
        Assert.Equal(Demon_Anim.FireballDamage, Boss.damage);
    }

    [Fact]
    public void A_dash_that_reaches_the_hero_stops_there_and_stays_stopped_while_the_blast_waits_for_its_time()
    {
        arena.StartWithHeroAt(12f);
        Assert.True(arena.StepUntil(() => Boss.stopDash, 1f), "the dash stops short of the hero");
        var stoppedAt = Boss.Transform.Position;
        var stoppedAfter = arena.Now - arena.Actions[0].At;
        Assert.True(stoppedAfter < 0.5f, $"at 30 m/s the 8 m take about a quarter second, not {stoppedAfter:0.00} s");
        // At 30 m/s a frame covers 0.5 m, so the stop may come up to that much inside the blast's
        // reach; 0.6 m leaves a little slack.
        Assert.InRange(arena.FlatDistance, Boss.aoeDist - 0.6f, Boss.aoeDist);
        Assert.False(arena.Animator.GetBool("Dash"));

        // The hero steps back out of the blast; the stopped dash does not start again after him.
        arena.PlaceHero(arena.Hero.Transform.Position - new Vector3(0f, 0f, 3f));
        Assert.True(arena.StepUntil(() => Boss.dashTimer >= Boss.dashTime, 1f));
        Assert.True(Vector3.Distance(stoppedAt, Boss.Transform.Position) < 0.05f);
        // When the dash time runs out the blast merely begins; the action changes at its hit
        // frame, which the next wait covers.
        Assert.Equal(Dashes, Boss.action);
        Assert.True(arena.StepUntilAction(AfterAOE, 1f));
        // The product is the million points given at the start, so untouched health proves the
        // blast missed the hero who stepped back.
        Assert.Equal(100f * 1e4f, arena.Hero.HealthPoints);
    }

    [Fact]
    public void The_dash_runs_straight_along_its_aim_and_ends_at_the_spot_the_hero_left()
    {
        arena.StartWithHeroAt(12f);
        // The aim exists only once the demon has run a frame, so it is read after this step and
        // before the hero dodges.
        arena.Host.Step();
        var aim = Vector3.Normalize(Boss.dashVector);
        var from = Boss.Transform.Position;

        // The hero dodges well aside as the dash leaves: it neither follows him nor flies on past its mark.
        arena.PlaceHero(arena.Hero.Transform.Position + new Vector3(7f, 0f, 0f));
        Assert.True(arena.StepUntil(() => Boss.stopDash, 1f));
        var travelled = Boss.Transform.Position - from;
        // The aim has length one, so the cross product's length is the distance in metres by which
        // the path left the line.
        Assert.True(Vector3.Cross(aim, travelled).Length() < 0.05f, $"the dash bent off its line by {Vector3.Cross(aim, travelled).Length():0.00} m");
        // Measured to the stored target and not to the hero, who now stands 7 m to the side.
        Assert.InRange(Vector3.Distance(Boss.Transform.Position, Boss.dashTarget), Boss.aoeDist - 0.6f, Boss.aoeDist);
    }

    [Fact]
    public void The_follow_up_is_the_combo_for_a_hero_within_reach_and_a_fireball_for_one_beyond()
    {
        arena.StartWithHeroAt(2.5f);
        Assert.True(arena.StepUntilAction(AfterAOE, 2f));
        arena.Host.Step();
        Assert.Contains(arena.State, new[] { "Attack", "Combo" });

        using var far = new DemonField().Tough();
        far.StartWithHeroAt(3.5f);
        Assert.True(far.StepUntilAction(AfterAOE, 2f));
        // The hero is moved on the frame AfterAOE is entered, before the next step picks the
        // follow-up, so the choice sees him 8 m away.
        far.PlaceHero(far.Demon.Transform.Position - new Vector3(0f, 0f, 8f));
        far.Host.Step();
        Assert.Equal("ThrowFire", far.State);
        Assert.Equal(AfterAOE, far.Demon.action);
        Assert.True(far.StepUntilAction(Casual, 2f));
        // The loop must wait for the throw to play out: by the time Casual is entered the animator
        // has left ThrowFire.
        Assert.NotEqual("ThrowFire", far.State);
    }

    [Fact]
    public void The_casual_spell_chases_a_far_hero_running_and_strikes_a_near_one()
    {
        arena.StartWithHeroAt(3f);
        Assert.True(arena.StepUntilAction(Casual, 4f));
        arena.PlaceHero(Boss.Transform.Position - new Vector3(0f, 0f, 12f));
        // The combo that followed the blast plays out first.
        Assert.True(arena.StepUntil(() => arena.State == "Run", 4.5f), "a far hero is chased at a run");
        Assert.True(arena.StepUntil(() => arena.FlatDistance < Boss.attackDist, 5f), "the run closes on him");
        Assert.True(arena.StepUntil(() => arena.State is "Attack" or "AttackTwo", 0.5f), "within reach it swings");
        Assert.False(arena.Animator.GetBool("Run"));
    }

    [Fact]
    public void The_return_comes_one_or_two_metres_off_the_hero_along_x_and_z()
    {
        arena.StartWithHeroAt(6f);
        var seen = new HashSet<(int, int)>();
        using (arena.Host.World.Enter())
        {
            // Two hundred draws make a missed spot practically impossible if the four are about
            // equally likely: the chance is near 4 × 0.75^200.
            for (var i = 0; i < 200; i++)
            {
                var at = Boss.RandomVectorNearPlayer() - arena.Hero.Transform.Position;
                // The height must be the demon's own and not the hero's, hence the hero's height
                // is added back before comparing.
                Assert.Equal(Boss.Transform.Position.Y, at.Y + arena.Hero.Transform.Position.Y, 3);
                seen.Add(((int)MathF.Round(at.X), (int)MathF.Round(at.Z)));
                Assert.Equal(MathF.Round(at.X), at.X, 3);
            }
        }

        // Set equality works both ways: a spot that never came up fails the test, and so does one
        // outside the four.
        Assert.Equal(new HashSet<(int, int)> { (1, 1), (1, 2), (2, 1), (2, 2) }, seen);
    }

    [Fact]
    public void Vanishing_puts_it_beside_the_hero_and_the_return_blasts_him_there()
    {
        arena.StartWithHeroAt(10f);
        Assert.True(arena.StepUntilAction(Dissapear, 15f), $"actions so far: {string.Join(" ", arena.ActionOrder)}");
        // Entering the action does not yet move the demon; the following frame does the jump and
        // starts the blast.
        arena.Host.Step();
        Assert.True(Boss.hasDoneActionAfterDissapearing);
        var off = Boss.Transform.Position - arena.Hero.Transform.Position;
        // Offsets are 1 or 2 m on each axis, so half a metre of slack on both sides allows for
        // small movement in that frame.
        Assert.InRange(off.X, 0.5f, 2.5f);
        Assert.InRange(off.Z, 0.5f, 2.5f);
        Assert.Equal("AOE", arena.State);
        Assert.True(arena.Demon.dissapearEffect!.ParticleCount > 0, "the vanishing shows");
    }

    [Theory]
    [InlineData(0.41f, false)]
    [InlineData(0.40f, true)]
    [InlineData(0.15f, true)]
    public void Its_blows_heal_it_only_once_a_hit_has_left_it_at_or_below_the_threshold(float woundedTo, bool drinks)
    {
        arena.StartWithHeroAt(2.5f);
        arena.WoundTo(woundedTo);
        Assert.Equal(drinks, Boss.hasVampirism);
        Assert.Equal(drinks, Boss.vampireLook.TrueForAll(part => part.ActiveSelf));
        // Recording starts after the wound, so a heal sound found below comes from the blow and
        // not from the wounding.
        var audio = arena.RecordSounds();
        var before = arena.DemonHealth.HealthPoints;
        using (arena.Host.World.Enter())
        {
            // A roll's cover swallows the blow, yet the demon drinks all the same.
            arena.Hero.SetInvinsible(true);
            Assert.True(Boss.DamageMelee());
        }

        // One frame is far short of the blast's 0.65 s wind-up, so no second blow can add to the
        // healing measured next.
        arena.Host.Step();
        Assert.Equal(before + (drinks ? Boss.damage / 3f : 0f), arena.DemonHealth.HealthPoints, 2);
        Assert.Equal(drinks, audio.Played.Any(v => v.Clip.Name.Contains("Heal", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_fallen_hero_is_not_drunk_from()
    {
        arena.StartWithHeroAt(2.5f);
        // At 0.3 the thirst is on, which leaves the hero's death as the reason neither the melee
        // blow nor the blast heals.
        arena.WoundTo(0.3f);
        var before = arena.DemonHealth.HealthPoints;
        using (arena.Host.World.Enter())
        {
            arena.Hero.TakeDamage(arena.Hero.HealthPoints + 1f, false, null);
            Boss.DamageMelee();
            Boss.ActivateAOEAnimEvent();
        }

        Assert.Equal(before, arena.DemonHealth.HealthPoints);
    }

    [Fact]
    public void A_rest_ends_the_thirst_and_the_next_blow_below_the_threshold_brings_it_back()
    {
        arena.StartWithHeroAt(8f);
        // The dash first carries the demon off its spot, otherwise the check that the rest brings
        // it back would prove nothing.
        Assert.True(arena.StepUntil(() => Boss.stopDash, 1f));
        arena.WoundTo(0.3f);
        Assert.True(Boss.hasVampirism);
        var action = Boss.action;
        using (arena.Host.World.Enter())
        {
            BonFireMenu.Instance!.OnSit.Raise(this);
        }

        Assert.False(Boss.hasVampirism);
        Assert.False(Boss.activated);
        Assert.Equal(1f, arena.DemonHealth.HealthNormalized());
        // The rest stops the fight without resetting the action, which stays as it was before.
        Assert.Equal(action, Boss.action);
        Assert.DoesNotContain(Boss.vampireLook, part => part.ActiveSelf);
        arena.Host.Step();
        Assert.True(Vector3.Distance(DemonField.DemonStart, Boss.Transform.Position) < 0.1f, $"back on its spot, not at {Boss.Transform.Position}");

        arena.WoundTo(0.5f);
        Assert.False(Boss.hasVampirism);
        // The wound is counted from current health, so this blow takes it from 50 to 39 percent
        // and crosses the threshold.
        arena.WoundTo(0.39f);
        Assert.True(Boss.hasVampirism);
    }

    [Fact]
    public void The_fireball_flies_at_the_hero_for_its_own_twenty_whatever_the_demon_deals_and_never_heals_it()
    {
        Boss.damage = 55f;
        arena.StartWithHeroAt(8f);
        // Wounded to 0.2 the demon is thirsty, so unchanged health at the end shows that the
        // fireball is exempt from the healing.
        arena.WoundTo(0.2f);
        var health = arena.DemonHealth.HealthPoints;
        using (arena.Host.World.Enter())
        {
            arena.Events.ThrowProjectile();
        }

        var flying = new List<ProjectileLogic>();
        arena.Host.World.FindObjectsOfType(flying);
        // Inactive projectiles may be in the list too, so the filter picks out the one in flight.
        var ball = Assert.Single(flying, p => p.Object.ActiveInHierarchy);
        Assert.Equal(Demon_Anim.FireballDamage, ball.damage);
        var hp = arena.Hero.HealthPoints;
        Assert.True(arena.Host.StepUntil(() => arena.Hero.HealthPoints < hp, 60 * 2), "the fireball reaches the hero");
        Assert.Equal(hp - Demon_Anim.FireballDamage, arena.Hero.HealthPoints, 1);
        Assert.Equal(health, arena.DemonHealth.HealthPoints);
    }

    [Fact]
    public void Its_fall_plays_its_death_and_opens_the_portal_back_to_the_gate()
    {
        var portal = Boss.portalToNextLevel!;
        Assert.False(portal.ActiveSelf);
        arena.StartWithHeroAt(10f);
        arena.Host.Step();
        // A fraction of zero deals exactly the health that is left, which kills the demon in one
        // blow.
        arena.WoundTo(0f);
        arena.Host.StepSeconds(0.5f);
        Assert.Equal("Death", arena.State);
        Assert.False(Boss.activated);
        Assert.True(portal.ActiveSelf);

        arena.PlaceHero(portal.Transform.Position);
        var gate = arena.Host.World.Find("GateReturn")!.Transform.Position;
        Assert.True(arena.Host.StepUntil(() => Vector3.Distance(arena.Hero.Transform.Position, gate) < 1f, 60), $"the hero stands at {arena.Hero.Transform.Position}");
    }

    [Fact]
    public void A_return_that_would_land_in_the_wall_is_set_on_the_field_and_the_chase_goes_on()
    {
        // The hero backs into the north-east corner; 1 or 2 m further along +x and +z is the wall.
        arena.StartWithHeroAt(10f);
        Assert.True(arena.StepUntilAction(Casual, 4f));
        var corner = new Vector3(11.4f, 0f, 23.2f);
        arena.PlaceHero(corner);
        Assert.True(arena.StepUntilAction(Dissapear, 11f));
        arena.Host.Step();
        var at = Boss.Transform.Position;
        // From x 11.4 and z 23.2, an offset of 1 or 2 m would give x 12.4 to 13.4 and z 24.2 to
        // 25.2, all outside these ranges, so passing means the spot was pulled back.
        Assert.InRange(at.X, 10f, 12f);
        Assert.InRange(at.Z, 22f, 24f);
        Assert.True(Boss.GetComponent<Duskwend.Engine.Navigation.NavAgent>()!.isOnNavMesh);

        // The next loop's chase still moves it.
        arena.PlaceHero(new Vector3(-8f, 0f, 6f));
        // The distance counts from the corrected spot, so a demon that landed where it cannot path
        // would stay near zero and fail here.
        Assert.True(arena.StepUntil(() => Vector3.Distance(at, Boss.Transform.Position) > 3f, 8f), $"stuck at {Boss.Transform.Position}");
    }
}
