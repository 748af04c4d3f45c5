/*
 * Checks that the wizard in the "Sewers" scene stays put until the hero comes near, and then casts
 * and hurts him. The test first lets time pass with the hero at his start, then moves him into the
 * room and runs the host again. Unlike in the sibling scene tests, the hero stays vulnerable,
 * because his lost health is part of the proof.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The wizard at the far end of the works' medic's room, played headless.</summary>
public sealed class WorksWizardPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);

    public WorksWizardPlayTests()
    {
        host.LoadScene("Sewers");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_wizard_waits_in_its_room_then_casts_at_a_hero_who_walks_in()
    {
        var wizard = host.World.Find("Wizard1")!.GetComponent<Wizard_Enemy>()!;
        var start = wizard.Transform.Position;
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(start, wizard.Transform.Position) < 0.05f, "the hero is far off at the start");

        var casts = 0;
        // Subscribed only after the quiet two seconds, so the count covers the encounter alone.
        wizard.OnShoot.Subscribe(_ => casts++);
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        var guard = host.World.Find("MedicGuard")!.Transform.Position;

        // Past the guard, in the wizard's corner of the room.
        hero.Transform.Position = new Vector3(guard.X + 4f, 0f, guard.Z - 3f);
        // Brings the physics world up to date with the transform that was just written.
        host.World.GetSystem<PhysicsWorld>().SyncTransforms();
        host.StepSeconds(5f);

        Assert.True(casts > 0, $"wizard {wizard.Transform.Position} hero {hero.Transform.Position} guard {guard} medic {host.World.Find("MedicSpot")!.Transform.Position}");
        Assert.True(health.HealthPoints < health.GetMaxHealth());
        // The wizard has to end within 0.1 of the ground, neither sunk nor lifted by the fight.
        Assert.InRange(wizard.Transform.Position.Y, -0.1f, 0.1f);
    }
}
