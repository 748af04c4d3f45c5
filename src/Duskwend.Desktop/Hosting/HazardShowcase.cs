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
            Drop(world, Zones[i], at);
        }
    }

    // Built under an inactive holder, so the zone is told to stay before any of it starts its clock.
    private static void Drop(World world, string template, Vector3 at)
    {
        var holder = world.CreateObject("Shown " + template);
        holder.SetActive(false);
        holder.Transform.Position = at;
        var zone = world.Instantiate(world.Content.LoadTemplate(template), holder.Transform);
        zone.Transform.LocalPosition = Vector3.Zero;
        if (zone.GetComponent<ArtilleryAOE>() is { } artillery)
        {
            artillery.destroyAfterStart = false;
        }

        if (zone.GetComponent<StunAOE>() is { } stun)
        {
            stun.destroyAfterStart = false;
        }

        if (zone.GetComponent<SlowDownAOE>() is { } slow)
        {
            slow.destroyTime = float.MaxValue;
        }

        holder.SetActive(true);
    }
}
