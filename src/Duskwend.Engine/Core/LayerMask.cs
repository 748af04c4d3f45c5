namespace Duskwend.Engine.Core;

/// <summary>A set of layers (bit i set: layer i included), used by queries and attack filters.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask All = new(-1);

    /// <summary>No layer.</summary>
    public static readonly LayerMask None = new(0);

    /// <summary>True when the layer is in the set.</summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    /// <summary>The set of one layer.</summary>
    public static LayerMask Of(int layer) => new(1 << layer);

    /// <summary>The set with one more layer.</summary>
    public LayerMask With(int layer) => new(Value | (1 << layer));
}
