using System.Numerics;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Effects;

/// <summary>One live particle as the desktop draws it: position and velocity in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>This frame's colour (start colour times the colour over life).</summary>
    public Color Color;

    /// <summary>This frame's size in metres (start size times the size over life).</summary>
    public float Size;

    /// <summary>Seconds since the particle was born.</summary>
    public float Age;

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime;

    /// <summary>Rotation about the view axis in degrees.</summary>
    public float Rotation;

    /// <summary>The colour it was born with.</summary>
    public Color StartColor;

    /// <summary>The size it was born with.</summary>
    public float StartSize;

    /// <summary>Degrees per second of spin.</summary>
    public float AngularVelocity;

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Mathx.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>How particle colours combine with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Ordinary transparency: smoke, blood, dust.</summary>
    Alpha,

    /// <summary>Adds light: fire, sparks, magic.</summary>
    Additive,
}

/// <summary>Where new particles appear and which way they start moving (in the system's local space, +Z forward).</summary>
public enum ParticleShape
{
    /// <summary>From the origin, in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of the radius, outwards.</summary>
    Sphere,

    /// <summary>From inside the front (+Z) half of a sphere, outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius, within the cone angle around +Z.</summary>
    Cone,

    /// <summary>From inside a box of the box size, along +Z.</summary>
    Box,
}

/// <summary>Which space particles live in once born.</summary>
public enum ParticleSpace
{
    /// <summary>They stay where they were born when the system moves (trails of sparks).</summary>
    World,

    /// <summary>They move along with the system (an aura around a hand).</summary>
    Local,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting,

    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,
}

/// <summary>A number of particles emitted at once at a time into each cycle.</summary>
public record struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>How many particles.</summary>
    public int count;

    /// <summary>How many times it repeats (at least 1).</summary>
    public int cycles;

    /// <summary>Seconds between repeats.</summary>
    public float interval;

    /// <summary>A burst of count particles at a time, once.</summary>
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }

    /// <summary>A single burst at time 0 (content files may leave fields out).</summary>
    public ParticleBurst()
        : this(0f, 10)
    {
    }
}
