/*
 * Checks when a swing may start, how the clips alternate and how death and revival move the
 * animator. The base state is read after a step, because a clip requested by a call shows there
 * only once a frame has run. UntilLocomotion separates one action from the next, since a swing is
 * accepted only from locomotion.
 */
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class SwingTests : IDisposable
{
    private readonly HeroFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(20f, false, 20f)] // 20 - 20 is not above 0: refused, nothing spent
    [InlineData(21f, true, 1f)]
    public void A_swing_needs_strictly_more_stamina_than_it_costs(float stamina, bool swings, float left)
    {
        f.Stamina.staminaAmt = stamina;
        f.Attack.AttackAction();
        f.Host.Step();

        Assert.Equal(swings ? "Attack1" : "Locomotion", f.BaseState);
        Assert.Equal(left, f.Stamina.staminaAmt);
    }

    [Fact]
    public void Swings_cycle_and_a_press_outside_locomotion_changes_nothing()
    {
        var played = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            f.Attack.AttackAction();
            f.Host.Step();
            played.Add(f.BaseState);
            if (i == 1)
            {
                // Right after the last clip of the cycle started, the counter is back at 1.
                Assert.False(f.Swings.MeleeAnimationIsPlaying());
            }

            // Pressed again mid-swing: ignored, no stamina, the counter stays.
            var stamina = f.Stamina.staminaAmt;
            var count = f.Swings.animCount;
            f.Attack.AttackAction();
            Assert.Equal((stamina, count), (f.Stamina.staminaAmt, f.Swings.animCount));
            f.UntilLocomotion();
            f.Stamina.staminaAmt = 100f;
        }

        // The cycle has two clips, so the third press is what shows it starting over.
        Assert.Equal(["Attack1", "Attack2", "Attack1"], played);
    }

    [Fact]
    public void Swings_wait_for_the_first_frame()
    {
        using var g = new HeroFixture();
        // This hero is created after the fixture's own and no frame is run for it, so canAttack is
        // still false when the button is pressed.
        var fresh = g.Host.World.Instantiate(g.Host.World.Content.LoadTemplate("hero/Hero"));
        var swings = fresh.GetComponent<MeleeAnimPlayer>()!;

        fresh.GetComponent<Duskwend.Game.Core.Attack>()!.AttackAction();

        Assert.Equal((false, 1), (swings.canAttack, swings.animCount));
    }

    [Fact]
    public void Death_plays_a_death_clip_and_revival_returns_to_locomotion()
    {
        f.Health.TakeDamage(500f, false, null);
        f.Host.Step();
        // Either clip is accepted, because which one plays varies from death to death.
        Assert.Contains(f.BaseState, new[] { "Death1", "Death2" });

        f.Health.Revive();
        f.UntilLocomotion();
        Assert.False(f.Health.IsDead());
    }

    [Fact]
    public void Over_many_deaths_both_clips_play()
    {
        var seen = new HashSet<string>();
        // If both clips were equally likely, twenty deaths would miss one of them about once in
        // 500,000 runs.
        for (var i = 0; i < 20; i++)
        {
            f.Health.TakeDamage(500f, false, null);
            f.Host.Step();
            seen.Add(f.BaseState);
            f.Health.Revive();
            f.UntilLocomotion();
        }

        // A HashSet promises no order, so the names are sorted before the comparison.
        Assert.Equal(["Death1", "Death2"], seen.Order());
    }
}
