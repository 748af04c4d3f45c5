using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Hazards;

namespace Duskwend.Bot;

/// <summary>
/// The dangerous ground a player sees: burning, slowing and stunning zones, armed traps and hurting
/// volumes, as flat boxes, noted on each look at the level.
/// </summary>
internal sealed class HazardZones
{
    /// <summary>Room kept between the hero's centre and a zone's edge.</summary>
    public const float Margin = 0.6f;

    private readonly List<Collider> zones = [];
    private readonly List<Component> found = [];

    /// <summary>Forgets the zones of the last look.</summary>
    public void Clear() => zones.Clear();

    /// <summary>Takes note of the object's trigger when it is a hazard that can still hurt.</summary>
    public void Look(SceneObject obj)
    {
        found.Clear();
        obj.GetComponents(found);
        foreach (var component in found)
        {
            // A spent one-time trap has gone dark and does nothing more.
            var live = component switch
            {
                GroundTrap trap => !(trap.oneTimeUse && trap.activated),
                ArtilleryAOE or SlowDownAOE or StunAOE or DamageTrigger => true,
                _ => false,
            };
            if (live && obj.GetComponent<Collider>() is { isTrigger: true } zone)
            {
                zones.Add(zone);
                return;
            }
        }
    }

    /// <summary>
    /// The flat way out of the zone the point stands in (from the zone's middle to the point), or zero when
    /// the point is clear of every zone.
    /// </summary>
    public Vector3 WayOut(Vector3 point)
    {
        foreach (var zone in zones)
        {
            if (zone.IsDestroyed || !zone.IsActiveAndEnabled)
            {
                continue;
            }

            var bounds = zone.bounds;
            if (Inside(bounds, point))
            {
                var away = new Vector3(point.X - bounds.center.X, 0f, point.Z - bounds.center.Z);
                return away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX;
            }
        }

        return Vector3.Zero;
    }

    /// <summary>True when the point stands in a zone (with the margin).</summary>
    public bool InAny(Vector3 point) => WayOut(point) != Vector3.Zero;

    private static bool Inside(Bounds bounds, Vector3 point)
    {
        var min = bounds.min;
        var max = bounds.max;
        return point.X > min.X - Margin && point.X < max.X + Margin
            && point.Z > min.Z - Margin && point.Z < max.Z + Margin
            && point.Y > min.Y - 1f && point.Y < max.Y + 1f;
    }
}
