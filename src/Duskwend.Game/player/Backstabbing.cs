using System.Numerics;

namespace Duskwend.Game.Player;

/// <summary>Tells whether two facings point nearly opposite ways.</summary>
public sealed class Backstabbing : Engine.Core.Component
{
    public float backStabOffset = 0.2f;

    public bool Backstab(Vector3 one, Vector3 two) => DotProduct(one, two) < backStabOffset - 1f;

    public float DotProduct(Vector3 one, Vector3 two) => Vector3.Dot(one, two);
}
