/*
 * Gives each physics test its own headless world, since xUnit creates a new instance of the test
 * class for each test and disposes it afterwards. The helpers build one object with one collider
 * and return that collider, whose fields are set in the builder's callback before Build.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

/// <summary>A headless world with helpers that build colliders in code.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        Host = new HeadlessHost(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    }

    protected HeadlessHost Host { get; }

    protected World World => Host.World;

    /// <summary>
    /// Looked up in the world on each access, not cached.
    /// </summary>
    protected PhysicsWorld Physics => World.GetSystem<PhysicsWorld>();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Vector3? euler = null)
    {
        ObjectBuilder.Create(World, name).Tagged(SceneObject.Untagged, layer).At(position, euler)
            .With(out BoxCollider box, b =>
            {
                b.size = size;
                b.isTrigger = trigger;
            }).Build();
        return box;
    }

    protected SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        ObjectBuilder.Create(World, name).Tagged(SceneObject.Untagged, layer).At(position)
            .With(out SphereCollider sphere, s =>
            {
                s.radius = radius;
                s.isTrigger = trigger;
            }).Build();
        return sphere;
    }

    protected WedgeCollider Ramp(string name, Vector3 position, Vector3 size, float yaw = 0f)
    {
        ObjectBuilder.Create(World, name).At(position, new Vector3(0f, yaw, 0f)).With(out WedgeCollider wedge, w => w.size = size).Build();
        return wedge;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    protected BoxCollider Floor(float half = 20f) => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(half * 2f, 1f, half * 2f));

    /// <summary>A controller whose object origin is at the capsule's bottom (centre at +1).</summary>
    protected CharacterController Controller(string name, Vector3 feet, int layer = 0)
    {
        ObjectBuilder.Create(World, name).Tagged("Player", layer).At(feet)
            .With(out CharacterController cc, c => c.center = new Vector3(0f, 1f, 0f)).Build();
        return cc;
    }

    /// <summary>Moves a controller frame by frame, as the hero's locomotion does (gravity push included).</summary>
    protected void Walk(CharacterController cc, Vector3 velocity, float seconds, float gravity = -9.8f)
    {
        // Rounds up, so any positive time gives at least one frame; 0.5 s gives 30.
        var frames = (int)MathF.Ceiling(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            // The host steps before each move, so the controller sweeps against a world that has
            // processed the transforms changed since the last frame.
            Host.Step();
            // Gravity acts as a constant speed here and does not build up: each frame pushes down
            // by 9.8 / 60 = 0.163 m, grounded or not. A velocity of 3 adds 0.05 m per frame.
            cc.Move(velocity / 60f + new Vector3(0f, gravity / 60f, 0f));
        }
    }
}
