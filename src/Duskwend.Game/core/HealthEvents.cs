using Duskwend.Engine.Events;

namespace Duskwend.Game.Core;

/// <summary>The class-wide events of <see cref="Health"/>, one set per world (see <see cref="Health.OnAnyDeath"/>).</summary>
public sealed class HealthEvents
{
    /// <summary>Every death of every Health in the world, with the dying Health as sender.</summary>
    public readonly GameEvent OnAnyDeath = new();
}
