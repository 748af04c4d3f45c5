using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Effects;

/// <summary>
/// A particle emitter: emits over time and in bursts from a shape, ages, moves and fades its particles, and
/// optionally lets them collide. The <see cref="EffectsSystem"/> steps it once per frame; the desktop reads
/// <see cref="Particles"/>. Buffers are sized by <see cref="maxParticles"/> up front, so a running system
/// allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component, IContentCheck
{
    /// <summary>The largest buffer a system may ask for.</summary>
    public const int MaxCapacity = 100_000;

    /// <summary>Design setting: start playing whenever the object becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Design setting: start a new cycle when one ends.</summary>
    public bool loop = true;

    /// <summary>Design setting: seconds of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Design setting: particles per second while emitting.</summary>
    public float emissionRate = 10f;

    /// <summary>Design setting: bursts within each cycle.</summary>
    public List<ParticleBurst> bursts = [];

    /// <summary>Design setting: the most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    /// <summary>Design setting: seconds each particle lives.</summary>
    public FloatRange startLifetime = new(1f, 1f);

    /// <summary>Design setting: metres per second at birth.</summary>
    public FloatRange startSpeed = new(5f, 5f);

    /// <summary>Design setting: size in metres at birth.</summary>
    public FloatRange startSize = new(0.1f, 0.1f);

    /// <summary>Design setting: rotation in degrees at birth.</summary>
    public FloatRange startRotation = new(0f, 0f);

    /// <summary>Design setting: spin in degrees per second.</summary>
    public FloatRange angularVelocity = new(0f, 0f);

    /// <summary>Design setting: colour at birth.</summary>
    public ColorRange startColor = ColorRange.Constant(Color.White);

    /// <summary>Design setting: multiples of world gravity pulling particles down (0: none).</summary>
    public float gravityModifier;

    /// <summary>Design setting: fraction of speed lost per second (smoke slows, sparks do not).</summary>
    public float drag;

    /// <summary>Design setting: size multiplier over each particle's life.</summary>
    public FloatCurve sizeOverLifetime = new();

    /// <summary>Design setting: colour multiplier over each particle's life.</summary>
    public ColorGradient colorOverLifetime = new();

    /// <summary>Design setting: the emission shape.</summary>
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Design setting: radius of the sphere, hemisphere or cone base.</summary>
    public float radius = 0.5f;

    /// <summary>Design setting: half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Design setting: the box's size.</summary>
    public Vector3 boxSize = Vector3.One;

    /// <summary>Design setting: emit from the surface of the sphere or hemisphere only.</summary>
    public bool emitFromShell;

    /// <summary>Design setting: world or local simulation.</summary>
    public ParticleSpace simulationSpace = ParticleSpace.World;

    /// <summary>Design setting: alpha or additive drawing.</summary>
    public ParticleBlend blend = ParticleBlend.Alpha;

    /// <summary>Design setting: the image drawn per particle; none draws a soft round dot.</summary>
    public Sprite? texture;

    /// <summary>Design setting: particles collide with the world.</summary>
    public bool collides;

    /// <summary>Design setting: the layers particles collide with.</summary>
    public LayerMask collisionLayers = LayerMask.All;

    /// <summary>Design setting: fraction of speed kept when bouncing off (0: stick).</summary>
    public float bounce = 0.3f;

    /// <summary>Design setting: fraction of its lifetime a particle loses per hit (1: dies on impact).</summary>
    public float lifetimeLoss;

    /// <summary>Design setting: report hits to the components of the objects struck and of this object.</summary>
    public bool sendCollisionMessages = true;

    private Particle[] particles = [];
    private Vector3[] localPositions = [];
    private Vector3[] localVelocities = [];
    private ParticleCollisionEvent[] collisionEvents = [];
    private int[] burstCyclesDone = [];
    private int count;
    private int collisionCount;
    private float elapsed;
    private float emitAccumulator;
    private bool playing;
    private bool emitting;
    private EffectsSystem? system;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => count;

    /// <summary>True from <see cref="Play"/> until emission stopped and the last particle died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while the system emits (a non-looping one stops after its duration).</summary>
    public bool IsEmitting => emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => elapsed;

    /// <summary>How many particle hits the last step recorded.</summary>
    public int CollisionEventCount => collisionCount;

    /// <summary>Starts (or restarts) a cycle of emission; live particles are kept.</summary>
    public void Play()
    {
        EnsureBuffers();
        playing = true;
        emitting = true;
        elapsed = 0f;
        emitAccumulator = 0f;
        Array.Clear(burstCyclesDone);
    }

    /// <summary>Stops emitting; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> also removes every particle.</summary>
    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            Clear();
            playing = false;
        }
        else if (count == 0)
        {
            playing = false;
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        count = 0;
        collisionCount = 0;
    }

    /// <summary>Emits particles at once, playing or not; those beyond <see cref="maxParticles"/> are dropped.</summary>
    public void Emit(int particleCount)
    {
        if (particleCount <= 0)
        {
            return;
        }

        EnsureBuffers();
        var toWorld = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        var free = particles.Length - count;
        var n = particleCount < free ? particleCount : free;
        for (var i = 0; i < n; i++)
        {
            Spawn(toWorld, rotation);
        }
    }

    /// <summary>
    /// Copies the last step's hits on one object into the list (cleared first) and returns how many there were.
    /// </summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        for (var i = 0; i < collisionCount; i++)
        {
            if (collisionEvents[i].Object == other)
            {
                into.Add(collisionEvents[i]);
            }
        }

        return into.Count;
    }

    /// <inheritdoc />
    public void CheckContent(ContentCheck check)
    {
        if (maxParticles is < 1 or > MaxCapacity)
        {
            check.Error(nameof(maxParticles), $"must be 1..{MaxCapacity}, was {maxParticles}");
        }

        if (!(duration > 0f))
        {
            check.Error(nameof(duration), $"must be above 0, was {duration}");
        }

        if (!(emissionRate >= 0f))
        {
            check.Error(nameof(emissionRate), $"must not be negative, was {emissionRate}");
        }

        if (!(startLifetime.min > 0f) || !(startLifetime.max > 0f))
        {
            check.Error(nameof(startLifetime), "lifetimes must be above 0");
        }

        for (var i = 0; i < bursts.Count; i++)
        {
            if (bursts[i].count < 0 || bursts[i].cycles < 1 || !(bursts[i].time >= 0f) || !(bursts[i].interval >= 0f))
            {
                check.Error($"bursts[{i}]", "a burst needs a count of 0 or more, at least 1 cycle, and a time and interval not below 0");
            }
        }

        if (sizeOverLifetime.HasBadKeys())
        {
            check.Error(nameof(sizeOverLifetime), "keys must lie in 0..1 in increasing time");
        }

        if (colorOverLifetime.HasBadKeys())
        {
            check.Error(nameof(colorOverLifetime), "keys must lie in 0..1 in increasing time");
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<EffectsSystem>();
        EnsureBuffers();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        system!.Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        system!.Remove(this);
        Clear();
        playing = false;
        emitting = false;
    }

    /// <summary>One frame: emission, ageing, motion and collisions. Returns true when hits were recorded.</summary>
    internal bool Simulate(float dt, Vector3 gravity, IParticleCollisionWorld? collisionWorld)
    {
        collisionCount = 0;
        EnsureBuffers();
        if (dt <= 0f)
        {
            return false;
        }

        var toWorld = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        if (emitting)
        {
            Emission(dt, toWorld, rotation);
        }

        Age(dt, gravity * gravityModifier, toWorld, rotation, collides ? collisionWorld : null);
        if (!emitting && count == 0)
        {
            playing = false;
        }

        return collisionCount > 0;
    }

    /// <summary>Tells the receivers about the last step's hits, once per struck object.</summary>
    internal void DispatchCollisions()
    {
        if (!sendCollisionMessages)
        {
            return;
        }

        for (var i = 0; i < collisionCount; i++)
        {
            var struck = collisionEvents[i].Object;
            var seen = false;
            for (var j = 0; j < i; j++)
            {
                if (collisionEvents[j].Object == struck)
                {
                    seen = true;
                    break;
                }
            }

            if (seen || struck.IsDestroyed)
            {
                continue;
            }

            Notify(struck, Object);
            if (!IsDestroyed)
            {
                Notify(Object, struck);
            }
        }
    }

    private static void Notify(SceneObject target, SceneObject other)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IParticleCollisionReceiver receiver && components[i].IsActiveAndEnabled)
            {
                receiver.OnParticleCollision(other);
            }
        }
    }

    private void Emission(float dt, Matrix4x4 toWorld, Quaternion rotation)
    {
        var previous = elapsed;
        elapsed += dt;
        var cycleEnd = MathF.Min(elapsed, duration);
        FireBursts(cycleEnd, toWorld, rotation);

        // Emission that falls past the end of a one-shot cycle is not emitted.
        var emittingTime = loop ? dt : MathF.Max(0f, cycleEnd - previous);
        emitAccumulator += emissionRate * emittingTime;
        // A hair of slack so 60 frames of 1/60 s at 60 per second make 60, not 59.
        var n = (int)(emitAccumulator + 1e-4f);
        emitAccumulator -= n;
        for (var i = 0; i < n && count < particles.Length; i++)
        {
            Spawn(toWorld, rotation);
        }

        if (elapsed >= duration)
        {
            if (loop)
            {
                elapsed -= duration;
                Array.Clear(burstCyclesDone);
                FireBursts(elapsed, toWorld, rotation);
            }
            else
            {
                emitting = false;
                elapsed = duration;
            }
        }
    }

    private void FireBursts(float upTo, Matrix4x4 toWorld, Quaternion rotation)
    {
        for (var b = 0; b < bursts.Count && b < burstCyclesDone.Length; b++)
        {
            var burst = bursts[b];
            var cycles = burst.cycles < 1 ? 1 : burst.cycles;
            while (burstCyclesDone[b] < cycles && burst.time + burstCyclesDone[b] * burst.interval <= upTo)
            {
                burstCyclesDone[b]++;
                for (var i = 0; i < burst.count && count < particles.Length; i++)
                {
                    Spawn(toWorld, rotation);
                }
            }
        }
    }

    private void Spawn(Matrix4x4 toWorld, Quaternion rotation)
    {
        var random = World.EffectsRandom;
        ShapeSample(out var localPoint, out var localDirection);
        var speed = startSpeed.Pick(random);
        var lifetime = startLifetime.Pick(random);
        var index = count++;
        ref var p = ref particles[index];
        p.Age = 0f;
        p.Lifetime = lifetime > 0f ? lifetime : 0.0001f;
        p.StartSize = startSize.Pick(random);
        p.StartColor = startColor.Pick(random);
        p.Rotation = startRotation.Pick(random);
        p.AngularVelocity = angularVelocity.Pick(random);
        p.Size = p.StartSize * sizeOverLifetime.Evaluate(0f);
        p.Color = Multiply(p.StartColor, colorOverLifetime.Evaluate(0f));
        localPositions[index] = localPoint;
        localVelocities[index] = localDirection * speed;
        p.Position = Vector3.Transform(localPoint, toWorld);
        p.Velocity = Vector3.Transform(localDirection, rotation) * speed;
    }

    private void ShapeSample(out Vector3 point, out Vector3 direction)
    {
        var random = World.EffectsRandom;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = random.OnUnitSphere();
                if (shape == ParticleShape.Hemisphere && direction.Z < 0f)
                {
                    direction.Z = -direction.Z;
                }

                point = direction * (emitFromShell ? radius : radius * MathF.Cbrt(random.Value));
                break;
            case ParticleShape.Cone:
                {
                    var disc = random.InsideUnitCircle() * radius;
                    point = new Vector3(disc.X, disc.Y, 0f);
                    var tilt = coneAngle * Mathx.Deg2Rad * MathF.Sqrt(random.Value);
                    var around = random.Value * MathF.Tau;
                    var s = MathF.Sin(tilt);
                    direction = new Vector3(MathF.Cos(around) * s, MathF.Sin(around) * s, MathF.Cos(tilt));
                    break;
                }

            case ParticleShape.Box:
                point = new Vector3(
                    (random.Value - 0.5f) * boxSize.X,
                    (random.Value - 0.5f) * boxSize.Y,
                    (random.Value - 0.5f) * boxSize.Z);
                direction = Vector3.UnitZ;
                break;
            default:
                point = Vector3.Zero;
                direction = random.OnUnitSphere();
                break;
        }
    }

    private void Age(float dt, Vector3 gravity, Matrix4x4 toWorld, Quaternion rotation, IParticleCollisionWorld? collisionWorld)
    {
        var local = simulationSpace == ParticleSpace.Local;
        var localGravity = local ? Vector3.Transform(gravity, Quaternion.Inverse(rotation)) : gravity;
        var keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                continue;
            }

            p.Rotation += p.AngularVelocity * dt;
            var before = p.Position;
            if (local)
            {
                localVelocities[i] = (localVelocities[i] + localGravity * dt) * keep;
                localPositions[i] += localVelocities[i] * dt;
                p.Position = Vector3.Transform(localPositions[i], toWorld);
                p.Velocity = Vector3.Transform(localVelocities[i], rotation);
            }
            else
            {
                p.Velocity = (p.Velocity + gravity * dt) * keep;
                p.Position += p.Velocity * dt;
            }

            if (collisionWorld is not null && collisionWorld.Raycast(before, p.Position, collisionLayers, out var hit))
            {
                Collide(i, ref p, hit, toWorld, rotation, local);
                if (p.Age >= p.Lifetime)
                {
                    RemoveAt(i);
                    continue;
                }
            }

            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * sizeOverLifetime.Evaluate(t);
            p.Color = Multiply(p.StartColor, colorOverLifetime.Evaluate(t));
            i++;
        }
    }

    private void Collide(int i, ref Particle p, in ParticleRayHit hit, Matrix4x4 toWorld, Quaternion rotation, bool local)
    {
        if (hit.Object is not null && collisionCount < collisionEvents.Length)
        {
            collisionEvents[collisionCount++] = new ParticleCollisionEvent(hit.Point, hit.Normal, p.Velocity, hit.Object);
        }

        var normal = hit.Normal.NormalizedOrZero();
        var reflected = p.Velocity - 2f * Vector3.Dot(p.Velocity, normal) * normal;
        p.Velocity = reflected * bounce;
        p.Position = hit.Point + normal * 0.001f;
        p.Age += p.Lifetime * lifetimeLoss;
        if (local && Matrix4x4.Invert(toWorld, out var toLocal))
        {
            localPositions[i] = Vector3.Transform(p.Position, toLocal);
            localVelocities[i] = Vector3.Transform(p.Velocity, Quaternion.Inverse(rotation));
        }
    }

    private void RemoveAt(int i)
    {
        var last = --count;
        if (i != last)
        {
            particles[i] = particles[last];
            localPositions[i] = localPositions[last];
            localVelocities[i] = localVelocities[last];
        }
    }

    private void EnsureBuffers()
    {
        var capacity = Mathx.Clamp(maxParticles, 1, MaxCapacity);
        if (particles.Length != capacity)
        {
            // Only a design change at run time lands here; a running system keeps its buffers.
            count = Math.Min(count, capacity);
            Array.Resize(ref particles, capacity);
            Array.Resize(ref localPositions, capacity);
            Array.Resize(ref localVelocities, capacity);
            Array.Resize(ref collisionEvents, capacity);
            collisionCount = 0;
        }

        if (burstCyclesDone.Length != bursts.Count)
        {
            Array.Resize(ref burstCyclesDone, bursts.Count);
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
