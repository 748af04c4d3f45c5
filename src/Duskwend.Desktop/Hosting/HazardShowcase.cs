using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Hazards;

namespace Duskwend.Desktop.Hosting;

/// <summary>Lays one of each short-lived zone before the hero, so a picture shows how each reads.</summary>
internal static class HazardShowcase
{
    /// <summary>How far ahead of the hero the first zone lies.</summary>
    private const float Ahead = 3.8f;

    /// <summary>Between the zones' centres, one behind the other, so they fit a corridor too.</summary>
    private const float Spacing = 4f;

    private static readonly string[] Zones = ["hazards/ArtilleryZone", "hazards/SlowZone", "hazards/StunZone"];

    public static void DropZones(World world, SceneObject hero)
    {
        var forward = hero.Transform.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        for (var i = 0; i < Zones.Length; i++)
        {
            var at = hero.Transform.Position + forward * (Ahead + i * Spacing);
            KeptHazard.Lay(world, Zones[i], at);
        }
    }
}
