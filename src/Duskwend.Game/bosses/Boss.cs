using Duskwend.Engine.Core;

namespace Duskwend_AI;

/// <summary>
/// The base of the bosses. For now it holds what the bosses share with the area hazards: the count of
/// boss-spawned slowing areas that are alive, which caps how many a boss scatters.
/// </summary>
public abstract class Boss : Component
{
    /// <summary>
    /// Live boss-spawned slowing areas, shared by every boss for the whole run. A boss adds one for each area
    /// it creates; the slowing area takes itself off when it goes.
    /// </summary>
    public static int BossAOECount
    {
        get => World.Running!.Services.Shared<BossZoneCount>().count;
        set => World.Running!.Services.Shared<BossZoneCount>().count = value;
    }

    /// <summary>Takes one slowing area off the count of a world, never below zero.</summary>
    internal static void TakeOffAOECount(World world)
    {
        var zones = world.Services.Shared<BossZoneCount>();
        zones.count = Math.Max(0, zones.count - 1);
    }

    private sealed class BossZoneCount
    {
        public int count;
    }
}
