/*
 * Checks two special encounters of the "Sewers" scene: sleepers that must not stir while the hero
 * is far off, and a medic that must heal its guard. The hero is made invulnerable in the
 * constructor, so he survives however long a test keeps him near enemies. Enemies are looked up
 * through the spot they stand at, by way of At. The tests take positions or health first, step the
 * host, and compare afterwards.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The sleepers in the works' side rooms and the medic behind its shield bearer, played headless.</summary>
public sealed class WorksSpecialsPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 3);

    public WorksSpecialsPlayTests()
    {
        host.LoadScene("Sewers");
        host.Step();
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Searches the spot object and its children, so the enemy may sit below the spot under any
    /// name. A missing spot or component shows up as a null reference in the calling test.
    /// </summary>
    private T At<T>(string spot)
        where T : class => host.World.Find(spot)!.GetComponentInChildren<T>()!;

    [Fact]
    public void The_sleepers_lie_still_in_their_rooms_while_the_hero_is_far_off()
    {
        var sleepers = new[] { At<MaskedEnemy>("SleeperSpot1"), At<MaskedEnemy>("SleeperSpot2") };
        var starts = Array.ConvertAll(sleepers, s => s.Transform.Position);
        host.StepSeconds(3f);

        for (var i = 0; i < sleepers.Length; i++)
        {
            Assert.True(sleepers[i].IsAsleepOrWaking);
            Assert.True(Vector3.Distance(starts[i], sleepers[i].Transform.Position) < 0.05f);
        }
    }

    [Fact]
    public void The_medic_heals_its_shield_bearer_when_the_two_of_them_are_badly_hurt()
    {
        var medic = At<MedicEnemy>("MedicSpot");
        var guard = host.World.Find("MedicGuard")!.GetComponent<Health>()!;
        var medicHealth = medic.GetComponent<Health>()!;
        // A precondition, not the result: if the level moved the two apart, the heal could not
        // happen and the last check would fail for a misleading reason.
        Assert.True(Vector3.Distance(medic.Transform.Position, guard.Transform.Position) < medic.healRadius, "the guard stands in the medic's reach");

        // The field is written directly, so both drop to 30 percent without a blow being dealt.
        guard.healthPoints = guard.GetMaxHealth() * 0.3f;
        medicHealth.healthPoints = medicHealth.GetMaxHealth() * 0.3f;
        var before = guard.HealthPoints;

        // A fighting medic looks for the wounded when the hero first comes into its reach.
        var away = Vector3.Normalize(guard.Transform.Position - medic.Transform.Position);
        var hero = host.World.Find("Player")!;
        // He lands 3 m beyond the guard on the line from medic to guard, which leaves the guard
        // standing between them.
        hero.Transform.Position = guard.Transform.Position + (away * 3f);
        // The position was written straight to the transform, so physics has to be told before
        // anything queries it.
        host.World.GetSystem<Engine.Physics.PhysicsWorld>().SyncTransforms();
        host.StepSeconds(2.5f);

        // Equality allows exactly one heal within the 2.5 seconds; none or two would both fail.
        Assert.Equal(before + medic.healAmount, guard.HealthPoints);
    }
}
