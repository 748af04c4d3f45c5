/*
 * Checks how colliding particles report to the objects they hit and to their own emitter, and how
 * the layer mask filters hits. Particles start at rest just above a floor at y = 0 and fall onto
 * it. The first test plugs in FakeFloor to control and observe the ray casts, the second uses
 * GroundPlaneCollisionWorld. Receiver lists the objects it is called with, so the number of
 * entries is the number of calls.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Effects;

public sealed class ParticleCollisionTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose() => host.Dispose();

    /// <summary>A floor at y = 0 that belongs to one object on one layer.</summary>
    private sealed class FakeFloor(SceneObject floor) : IParticleCollisionWorld
    {
        public LayerMask LastMask;

        public bool Raycast(Vector3 start, Vector3 end, LayerMask layers, out ParticleRayHit hit)
        {
            // Stored ahead of the early return, so the mask is known even when the ray misses.
            LastMask = layers;
            hit = default;
            // Only a segment that starts at or above the floor and ends below it counts as a hit.
            if (!layers.Contains(floor.Layer) || start.Y < 0f || end.Y >= 0f)
            {
                return false;
            }

            // The fraction is how far along the segment y reaches 0: from 0.05 to -0.05 it is 0.05
            // / 0.10 = 0.5. The check above leaves start.Y at least 0 and end.Y negative, so the
            // divisor is positive.
            var point = Vector3.Lerp(start, end, start.Y / (start.Y - end.Y));
            hit = new ParticleRayHit(point, Vector3.UnitY, 0f, floor);
            return true;
        }
    }

    private sealed class Receiver : Component, IParticleCollisionReceiver
    {
        public readonly List<SceneObject> Calls = [];

        public void OnParticleCollision(SceneObject other) => Calls.Add(other);
    }

    [Fact]
    public void Particles_hitting_an_object_call_its_receivers_once_per_frame_and_the_details_can_be_read()
    {
        // Fixture: a floor object on layer 3 under an emitter whose particles fall onto it.
        ObjectBuilder.Create(host.World, "Floor").Tagged("Player", 3).With(out Receiver floorReceiver).Build();
        var floor = floorReceiver.Object;
        var fake = new FakeFloor(floor);
        host.World.GetSystem<EffectsSystem>().CollisionWorld = fake;
        ObjectBuilder.Create(host.World, "Shards").At(new Vector3(0f, 0.05f, 0f)).With(out Receiver ownReceiver).With(out ParticleSystem ps, p =>
        {
            // Keeps the system from emitting by itself, so the count of 50 comes from Emit alone.
            p.playOnAwake = false;
            p.collides = true;
            p.collisionLayers = LayerMask.Of(3);
            // A loss of 1 uses up the whole lifetime at the first hit. That is why no particle is
            // left below, while the collision events can still be read.
            p.lifetimeLoss = 1f;
            // At rest and from a single point, all the particles fall alike and so reach the floor
            // in the same frame.
            p.startSpeed = new FloatRange(0f, 0f);
            p.gravityModifier = 1f;
            p.shape = ParticleShape.Point;
        }).Build();

        // Step: 50 particles fall through the floor in the same frame.
        ps.Emit(50);
        var events = new List<ParticleCollisionEvent>();
        // Stops at the first frame with a call, since the checks below concern that frame alone,
        // and gives up after 60.
        var hitFrame = host.StepUntil(() => floorReceiver.Calls.Count > 0, 60);

        Assert.True(hitFrame);
        // Fifty hits make one call on each side: the floor is told of the particle object, and the
        // emitter of the floor.
        Assert.Equal([ps.Object], floorReceiver.Calls);
        Assert.Equal([floor], ownReceiver.Calls);
        Assert.Equal(50, ps.GetCollisionEvents(floor, events));
        Assert.All(events, e => Assert.Equal(0f, e.Intersection.Y, 0.001f));
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(LayerMask.Of(3), fake.LastMask);
    }

    [Fact]
    public void Particles_ignore_layers_outside_the_mask_and_bounce_off_the_ground_fallback()
    {
        ObjectBuilder.Create(host.World, "Floor").Tagged("Untagged", 5).With(out Receiver floorReceiver).Build();
        host.World.GetSystem<EffectsSystem>().CollisionWorld = new GroundPlaneCollisionWorld(0f, floorReceiver.Object);
        ObjectBuilder.Create(host.World, "Sparks").At(new Vector3(0f, 0.05f, 0f)).With(out ParticleSystem ps, p =>
        {
            p.playOnAwake = false;
            p.collides = true;
            // The floor is on layer 5, so this mask leaves it out.
            p.collisionLayers = LayerMask.Of(2);
            p.shape = ParticleShape.Point;
            p.startSpeed = new FloatRange(0f, 0f);
            // Five seconds outlast both stepping phases, so Particles[0] still exists when it is
            // read.
            p.startLifetime = new FloatRange(5f, 5f);
            p.gravityModifier = 1f;
        }).Build();
        ps.Emit(1);

        host.StepSeconds(0.5f);
        Assert.Empty(floorReceiver.Calls);
        Assert.True(ps.Particles[0].Position.Y < -0.5f);

        // Now the floor's layer is in the mask: the particle rests on it instead of falling through.
        ps.collisionLayers = LayerMask.Of(5);
        // Removes the particle that already fell below the floor, so that Particles[0] is the
        // newly emitted one.
        ps.Clear();
        ps.Emit(1);
        host.StepSeconds(1f);
        Assert.NotEmpty(floorReceiver.Calls);
        Assert.True(ps.Particles[0].Position.Y >= 0f);
    }
}
