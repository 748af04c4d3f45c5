/*
 * Covers what stands between the hero and harm: the guard paid for with stamina, the roll, the
 * knock-down and the blood effect. The tests use the full hero from HeroFixture, so animation
 * clips and their events run for real. Two numbers tie the stamina tests together: a stopped blow
 * costs 25 and a roll costs 15. Several checks depend on the frame they are made in, so the number
 * of steps between a call and its check matters.
 */
using System.Numerics;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class DefenceTests : IDisposable
{
    private readonly HeroFixture f = new();
    /// <summary>
    /// Counts successful blocks; a blow that is dodged or lands must leave it unchanged.
    /// </summary>
    private int blocks;

    public DefenceTests() => f.Block.OnSuccesFullBlock.Subscribe(_ => blocks++);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// One active blow of 10 with no attacker given.
    /// </summary>
    private void Hit() => f.Health.TakeDamage(10f, false, null);

    [Fact]
    public void A_guard_with_thirty_stamina_holds_once_then_breaks_the_next_frame()
    {
        f.Stamina.staminaAmt = 30f;
        f.Block.SetAttackBlockedVar(true);
        f.Host.Step();

        Hit();
        // 30 - 25 leaves 5 stamina and the health untouched. That is too little to guard with, so
        // after the next step the second blow lands and takes 100 to 90.
        Assert.Equal((100f, 5f, 1), (f.Health.HealthPoints, f.Stamina.staminaAmt, blocks));
        f.Host.Step();
        Assert.Equal(Player_BlockAttacks.BlockImpactState, f.Animator.GetCurrentStateInfo(1).Name);

        Hit();
        Assert.Equal(90f, f.Health.HealthPoints);
    }

    [Fact]
    public void A_guard_with_exactly_twenty_five_stamina_is_no_guard()
    {
        // The boundary case: stamina must be above 25, so exactly 25 gives no protection, even in
        // the frame the guard is raised.
        f.Stamina.staminaAmt = 25f;
        f.Block.SetAttackBlockedVar(true);
        Assert.False(f.Health.isInvinsible);

        Hit();
        Assert.Equal((90f, 0), (f.Health.HealthPoints, blocks));
    }

    [Fact]
    public void A_hit_during_a_roll_costs_stamina_but_shows_no_block()
    {
        f.Stamina.staminaAmt = 60f;
        f.Locomotion.Roll(); // 15
        f.Host.Step(2);

        Hit(); // 25 more
        // 60 - 15 for the roll leaves 45, and the blow takes it to 20. Health is spared as in a
        // block, but no block is announced.
        Assert.Equal((100f, 20f, 0), (f.Health.HealthPoints, f.Stamina.staminaAmt, blocks));

        f.Host.StepSeconds(0.8f);
        Assert.False(f.Health.isInvinsible); // the roll's invulnerability ends with the clip
    }

    [Fact]
    public void The_block_layer_lets_an_impact_finish_after_the_guard_drops()
    {
        f.Block.SetAttackBlockedVar(true);
        f.Host.Step();
        Assert.Equal(1f, f.Animator.GetLayerWeight(1));

        Hit();
        f.Host.Step();
        f.Block.SetAttackBlockedVar(false);
        f.Host.Step();
        // The guard is already down here. Hiding the layer at once would cut the impact clip off
        // halfway.
        Assert.Equal(1f, f.Animator.GetLayerWeight(1)); // "BlockImpact" still plays

        f.Host.StepSeconds(0.5f);
        Assert.Equal(0f, f.Animator.GetLayerWeight(1)); // back in the idle "Block": hidden
    }

    [Fact]
    public void A_knock_down_runs_fall_lie_and_get_up_and_ignores_a_second_one()
    {
        f.Knock.KnockDown();
        Assert.True(f.Host.StepUntil(() => f.BaseState == "Sweep_Fall", 30));
        Assert.True(f.Locomotion.GetOverrideTheMovementBool());

        Assert.True(f.Host.StepUntil(() => f.BaseState == "Kip_Up", 120));
        f.Host.Step(5);
        Assert.True(f.Knock.GetKnockedBool());
        // Clearing the flag by hand leaves the playing clip as the only thing that can refuse the
        // second knock-down.
        f.Knock.knockedDown = false; // as if the event had come: a new knock-down while getting up
        f.Knock.KnockDown();
        Assert.False(f.Knock.GetKnockedBool());
        // Restored so that the clip's own event has a flag to clear; otherwise the check after it
        // would prove nothing.
        f.Knock.knockedDown = true;

        f.UntilLocomotion();
        Assert.False(f.Knock.GetKnockedBool()); // "KipUp_AnimEvent" arrived from the clip
        Assert.False(f.Locomotion.GetOverrideTheMovementBool());
    }

    [Fact]
    public void A_hero_who_dies_on_the_ground_walks_again_once_revived()
    {
        f.Knock.KnockDown();
        f.Host.Step(5);
        // Dies five steps into the fall, before the getting-up clip has run, so the flag and the
        // movement lock must be released some other way.
        f.Health.TakeDamage(500f, false, null);
        f.Host.StepSeconds(2f);

        f.Health.Revive();
        f.UntilLocomotion();

        Assert.False(f.Knock.GetKnockedBool());
        Assert.False(f.Locomotion.GetOverrideTheMovementBool());
        f.Knock.KnockDown();
        Assert.True(f.Knock.GetKnockedBool()); // and can be knocked down again
    }

    [Theory]
    [InlineData(false, 100, true)]
    [InlineData(true, 0, false)]
    public void Only_blows_that_are_not_passive_draw_blood(bool passive, int particles, bool logged)
    {
        // The effect sits on a child named "Blood". Particles and log line are read right after
        // the blow, with no step between, so the emission must be immediate.
        var blood = f.Hero.Transform.Find("Blood")!.Object.GetComponent<ParticleSystem>()!;
        f.Health.TakeDamage(5f, passive, null);

        Assert.Equal(particles, blood.ParticleCount);
        Assert.Equal(logged, f.Host.LogLines.Contains("Must emit blood"));
    }
}
