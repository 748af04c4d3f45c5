using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Benchmarks.Game;

/// <summary>The sewers filled up to a number of regular enemies of every kind, all hunting a hero who cannot be hurt.</summary>
internal static class SewersFight
{
    private static readonly string[] Kinds = ["grunt", "swordsman", "assassin", "berserker", "shield_bearer", "brute"];

    public static HeadlessHost Start(int enemies)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            RethrowComponentErrors = false,
        });
        host.LoadScene("SewersScene");
        var world = host.World;
        var nav = world.GetSystem<NavigationSystem>();
        var placed = new List<AI_Base>();
        world.FindObjectsOfType(placed);
        for (var i = placed.Count; i < enemies; i++)
        {
            // Spread over both halves of the flooded chamber, on the mesh.
            var k = i - placed.Count;
            var spot = new Vector3(-10f + k % 6 * 4f, 0f, k % 2 == 0 ? 26f + k / 6 * 2.2f : 38.5f + k / 6 * 2f);
            if (!nav.SamplePosition(spot, out var hit, 4f))
            {
                throw new InvalidOperationException($"no mesh near {spot}");
            }

            world.Instantiate("enemies/" + Kinds[i % Kinds.Length], hit.position, Quaternion.Identity);
        }

        host.Step();
        placed.Clear();
        world.FindObjectsOfType(placed);
        if (placed.Count != enemies)
        {
            throw new InvalidOperationException($"{placed.Count} enemies instead of {enemies}");
        }

        foreach (var enemy in placed)
        {
            enemy.detectDistance = 120f; // the whole level hunts the hero
        }

        world.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        return host;
    }

    /// <summary>Runs the fight for a while and checks that every enemy hunts the hero and nothing failed.</summary>
    public static List<AI_Base> WarmUp(HeadlessHost host, int enemies, int frames)
    {
        host.Step(frames);
        var placed = new List<AI_Base>();
        host.World.FindObjectsOfType(placed);
        var chasing = placed.Count(e => e.enemy is not null);
        if (chasing != enemies || host.World.ErrorCount > 0)
        {
            throw new InvalidOperationException($"{chasing} of {enemies} enemies chase the hero; {host.World.ErrorCount} errors");
        }

        return placed;
    }
}
