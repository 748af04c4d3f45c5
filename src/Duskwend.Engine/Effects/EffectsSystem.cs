using System.Numerics;
using Duskwend.Engine.Systems;

namespace Duskwend.Engine.Effects;

/// <summary>
/// Steps every active particle system and trail once per frame, after the components' late calls, so
/// effects start from where animation and cameras left their objects. Nothing here allocates per frame.
/// </summary>
public sealed class EffectsSystem : EngineSystem
{
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<TrailRenderer> trails = [];
    private ParticleSystem[] particleSnapshot = new ParticleSystem[16];
    private TrailRenderer[] trailSnapshot = new TrailRenderer[16];

    /// <summary>Effects follow cameras in the late phase.</summary>
    public override int Order => 50;

    /// <summary>World gravity in metres per second squared; particle systems scale it by their modifier.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// What colliding particles hit: the world's solid colliders. Tests may swap in a fake or a
    /// <see cref="GroundPlaneCollisionWorld"/>; null turns particle collisions off.
    /// </summary>
    public IParticleCollisionWorld? CollisionWorld { get; set; }

    /// <inheritdoc />
    protected internal override void OnAttached() => CollisionWorld ??= World.GetSystem<Physics.PhysicsWorld>();

    /// <summary>The active particle systems.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The active trails.</summary>
    public IReadOnlyList<TrailRenderer> Trails => trails;

    internal void Add(ParticleSystem system)
    {
        if (!particleSystems.Contains(system))
        {
            particleSystems.Add(system);
        }
    }

    internal void Remove(ParticleSystem system) => particleSystems.Remove(system);

    internal void Add(TrailRenderer trail)
    {
        if (!trails.Contains(trail))
        {
            trails.Add(trail);
        }
    }

    internal void Remove(TrailRenderer trail) => trails.Remove(trail);

    /// <inheritdoc />
    protected internal override void LateStep(float deltaTime)
    {
        // Collision callbacks may switch effects on or off; walk a copy so the lists can change.
        var n = Snapshot(particleSystems, ref particleSnapshot);
        for (var i = 0; i < n; i++)
        {
            var system = particleSnapshot[i];
            particleSnapshot[i] = null!;
            if (!system.IsActiveAndEnabled)
            {
                continue;
            }

            if (system.Simulate(deltaTime, Gravity, CollisionWorld))
            {
                system.DispatchCollisions();
            }
        }

        var time = (float)World.Time.Time;
        n = Snapshot(trails, ref trailSnapshot);
        for (var i = 0; i < n; i++)
        {
            var trail = trailSnapshot[i];
            trailSnapshot[i] = null!;
            if (trail.IsActiveAndEnabled)
            {
                trail.Step(time);
            }
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count)
        {
            Array.Resize(ref buffer, Math.Max(list.Count, buffer.Length * 2));
        }

        list.CopyTo(buffer);
        return list.Count;
    }
}
