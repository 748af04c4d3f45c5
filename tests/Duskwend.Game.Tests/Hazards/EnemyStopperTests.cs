/*
 * Sends an enemy walking along z from 0 towards 12 with a stopper at 4 in its way, and checks that
 * the tag decides whether it halts. EnemyArena supplies the world and the walking enemy.
 */
using System.Numerics;
using Duskwend.Engine.Physics;
using Duskwend.Game.Tests.Enemies;

namespace Duskwend.Game.Tests.Hazards;

public sealed class EnemyStopperTests : IDisposable
{
    private readonly EnemyArena arena = new();

    public void Dispose() => arena.Dispose();

    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Untagged", false)]
    public void An_enemy_walking_into_the_stopper_halts_there(string tag, bool halts)
    {
        arena.World.Instantiate("hazards/EnemyStopper", new Vector3(0f, 0f, 4f), Quaternion.Identity);
        var brain = arena.BareEnemy(Vector3.Zero, more: b => b.With<CapsuleCollider>(c => c.center = new Vector3(0f, 1f, 0f)));
        // The tag is the one difference between the two cases, and it is set before the first
        // step, so it is in place before the enemy meets the stopper.
        brain.Object.Tag = tag;
        arena.Host.Step(2);
        brain.movement!.SetTheDestination(new Vector3(0f, 0f, 12f));

        arena.Host.StepSeconds(5f);

        var z = brain.Transform.Position.Z;
        if (halts)
        {
            Assert.True(brain.movement.IsStopped(), $"still walking at z {z:0.0}");
            Assert.InRange(z, 3f, 5f);
        }
        else
        {
            // The untagged walker has to pass z 10 within the same 5 s, which proves that the
            // tagged one had time to go well beyond the stopper.
            Assert.True(z > 10f, $"only got to z {z:0.0}");
        }
    }
}
