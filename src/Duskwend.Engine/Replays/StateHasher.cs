using System.Numerics;

namespace Duskwend.Engine.Replays;

/// <summary>
/// A 64-bit running hash that is the same in every process and on every run: floats are hashed by their bits
/// (with -0 folded onto 0 and every NaN onto one), text by its characters, never through GetHashCode.
/// </summary>
public struct StateHasher
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong hash;

    /// <summary>Starts a hash from the FNV offset basis.</summary>
    public static StateHasher Create() => new() { hash = 0xCBF29CE484222325UL };

    /// <summary>The hash so far, mixed so that nearby states land far apart.</summary>
    public readonly ulong Value
    {
        get
        {
            var z = hash;
            z = (z ^ (z >> 33)) * 0xFF51AFD7ED558CCDUL;
            z = (z ^ (z >> 33)) * 0xC4CEB9FE1A85EC53UL;
            return z ^ (z >> 33);
        }
    }

    /// <summary>Adds a 64-bit word.</summary>
    public void Add(ulong value)
    {
        // Word-wise FNV-1a with a rotation, so each word is spread before the next one lands.
        hash = BitOperations.RotateLeft((hash ^ value) * Prime, 29);
    }

    /// <summary>Adds a whole number.</summary>
    public void Add(long value) => Add(unchecked((ulong)value));

    /// <summary>Adds a whole number.</summary>
    public void Add(int value) => Add(unchecked((ulong)(uint)value));

    /// <summary>Adds a whole number.</summary>
    public void Add(uint value) => Add((ulong)value);

    /// <summary>Adds a flag.</summary>
    public void Add(bool value) => Add(value ? 1UL : 2UL);

    /// <summary>Adds a float by its bits.</summary>
    public void Add(float value)
    {
        if (float.IsNaN(value))
        {
            value = float.NaN;
        }
        else if (value == 0f)
        {
            value = 0f;
        }

        Add((ulong)BitConverter.SingleToUInt32Bits(value));
    }

    /// <summary>Adds a double by its bits.</summary>
    public void Add(double value)
    {
        if (double.IsNaN(value))
        {
            value = double.NaN;
        }
        else if (value == 0d)
        {
            value = 0d;
        }

        Add(BitConverter.DoubleToUInt64Bits(value));
    }

    /// <summary>Adds a vector.</summary>
    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    /// <summary>Adds a rotation.</summary>
    public void Add(Quaternion value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
        Add(value.W);
    }

    /// <summary>Adds text by its characters (null and empty differ).</summary>
    public void Add(string? value)
    {
        if (value is null)
        {
            Add(ulong.MaxValue);
            return;
        }

        Add(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            Add((ulong)value[i]);
        }
    }
}

/// <summary>
/// A component whose gameplay state goes into the world's state hash beyond its object's transform. Add only
/// what is cheap to read and what gameplay depends on.
/// </summary>
public interface IHashedState
{
    /// <summary>Adds this component's gameplay state to the hash.</summary>
    void AddState(ref StateHasher hasher);
}
