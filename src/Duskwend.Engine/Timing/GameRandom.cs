using System.Numerics;
using Duskwend.Engine.Replays;

namespace Duskwend.Engine.Timing;

/// <summary>
/// The one source of randomness for gameplay: a seedable xoshiro128** generator, so a seed replays
/// the same game on every machine and runtime.
/// </summary>
public sealed class GameRandom : IHashedState
{
    private uint s0, s1, s2, s3;

    /// <summary>Creates a generator with the given seed.</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        // SplitMix32 spreads one seed word over the four state words; the state is never all zero.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    /// <summary>Adds where the sequence stands to a state hash.</summary>
    public void AddState(ref StateHasher hasher)
    {
        hasher.Add(((ulong)s0 << 32) | s1);
        hasher.Add(((ulong)s2 << 32) | s3);
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform value in [0, 1] (both ends included).</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        // Lemire's multiply-shift: unbiased enough for games, no division.
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A uniform point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A uniform direction of length 1.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            var sq = p.LengthSquared();
            if (sq > 1e-6f)
            {
                return p / MathF.Sqrt(sq);
            }
        }
    }
}
