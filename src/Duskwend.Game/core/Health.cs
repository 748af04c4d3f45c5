using Duskwend.Engine.Core;

namespace Duskwend.Game.Core;

/// <summary>Placeholder until the audio-aware version lands.</summary>
public sealed class Health : Component
{
    public float healthPoints = 100f;
}
