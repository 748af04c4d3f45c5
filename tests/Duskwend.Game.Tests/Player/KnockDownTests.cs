/*
 * Tests the chance that an enemy's landed blow knocks the hero down, and how long he then stays
 * frozen. The constructor places a hero and an enemy that already has him as its target, so no
 * enemy AI is needed. Blows are struck by calling the melee's animation event directly; the
 * knock-down logic reacts to a blow that lands and sets the hero's knocked state. That state lasts
 * until the getting-up event, which the tests raise by hand because this hero has no animator.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Player;

public sealed class KnockDownTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly Melee enemyMelee;
    private readonly KnockDown_EnemyLogic knockLogic;
    private readonly Attack enemyAttack;
    private readonly Health heroHealth;
    private readonly Player_KnockedDown knock;
    private readonly CharacterLocomotion locomotion;

    public KnockDownTests()
    {
        // The hero stands one unit in front of an enemy that has him as its target.
        ObjectBuilder.Create(host.World, "Player")
            .Tagged("Player", 8)
            .At(new Vector3(0f, 0f, 1f))
            .With(out heroHealth, h => h.healthPoints = 1_000_000f)
            .With(out locomotion)
            .With<AnimationPlayer>()
            .With(out knock)
            .Build();
        // Zero damage lets a thousand blows land without wearing the hero down, so only the
        // knock-down is measured. Layer 8 is the hero's own.
        ObjectBuilder.Create(host.World, "Brute")
            .With(out enemyAttack, a =>
            {
                a.attackLayer = LayerMask.Of(8);
                a.attackTarget = heroHealth;
                a.damage = 0f;
            })
            .With(out enemyMelee)
            .With(out knockLogic)
            .Build();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Strikes the given number of blows in a single frame and counts those that floored him. He is
    /// stood up after each one; otherwise the flag would stay set and each later blow would be
    /// counted as well.
    /// </summary>
    private int KnockDownsIn(int blows)
    {
        var count = 0;
        for (var i = 0; i < blows; i++)
        {
            enemyMelee.MeleeAnimEvent();
            if (knock.GetKnockedBool())
            {
                count++;
                knock.KipUp_AnimEvent();
            }
        }

        return count;
    }

    [Fact]
    public void About_one_landed_blow_in_five_knocks_the_hero_down()
    {
        var count = KnockDownsIn(1000);
        // One in five of 1000 is 200, with 40 either way for chance.
        Assert.InRange(count, 160, 240);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 0)]
    public void The_chance_can_be_forced_to_always_or_never(bool max, int expected)
    {
        if (max)
        {
            knockLogic.SetKnockChanceToMax();
        }
        else
        {
            knockLogic.SetKnockChanceToZero();
        }

        Assert.Equal(expected, KnockDownsIn(100));
    }

    [Fact]
    public void A_blow_out_of_reach_or_at_someone_else_never_knocks_down()
    {
        // With the chance at its maximum, a blow that lands would surely floor him, so a count of
        // 0 can only come from the distance or the target.
        knockLogic.SetKnockChanceToMax();
        heroHealth.Transform.Position = new Vector3(0f, 0f, 5f);
        Assert.Equal(0, KnockDownsIn(10));

        // The dummy takes the place the hero stood in, within reach, so this blow can land, but on
        // someone else.
        ObjectBuilder.Create(host.World, "Dummy").At(new Vector3(0f, 0f, 1f)).With(out Health dummy).Build();
        enemyAttack.attackTarget = dummy;
        enemyMelee.MeleeAnimEvent();
        Assert.False(knock.GetKnockedBool());
    }

    [Fact]
    public void Knocked_down_the_hero_cannot_walk_until_the_getting_up_event()
    {
        knockLogic.SetKnockChanceToMax();
        enemyMelee.MeleeAnimEvent();
        // The lock is checked before any step, so it must be set in the blow itself.
        Assert.True(locomotion.GetOverrideTheMovementBool());

        host.StepSeconds(2f); // the timer has long run out: he is getting up, still frozen
        Assert.True(knock.GetKnockedBool());
        Assert.True(locomotion.GetOverrideTheMovementBool());

        // Only this call releases him; both the flag and the movement lock must clear at once,
        // without a step.
        knock.KipUp_AnimEvent();
        Assert.False(knock.GetKnockedBool());
        Assert.False(locomotion.GetOverrideTheMovementBool());
    }
}
