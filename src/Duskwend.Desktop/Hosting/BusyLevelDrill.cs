using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Projectiles;
using Duskwend_AI;

namespace Duskwend.Desktop.Hosting;

/// <summary>
/// The busy level of the frame budget, drawn: the sewers' flooded chamber filled up to 40 enemies (a third of
/// them shooters, cannons and wizards) hunting the hero, and 60 projectiles of every kind kept in flight at him. For
/// <c>--show busy</c> with <c>--benchmark</c>; the hero cannot be hurt, so the fight goes on.
/// </summary>
internal static class BusyLevelDrill
{
    public const int Enemies = 40;

    private static readonly string[] Melee = ["grunt", "swordsman", "assassin", "berserker", "shield_bearer", "brute"];
    private static readonly string[] Ranged = ["shooter", "cannon", "shooter", "wizard"];

    /// <summary>Where the hero stands: the middle of the flooded chamber, between its two bridges.</summary>
    private static readonly Vector3 Centre = new(0f, 0.5f, 33f);

    public static void Start(World world, SceneObject hero, Engine.Diagnostics.Log log)
    {
        var nav = world.GetSystem<NavigationSystem>();
        var placed = new List<AI_Base>();
        world.FindObjectsOfType(placed);
        for (var i = placed.Count; i < Enemies; i++)
        {
            // Every third newcomer shoots; the rest stand in rings round the chamber's middle.
            var k = i - placed.Count;
            var angle = k * 2.4f;
            var radius = 6f + k % 4 * 2.5f;
            var spot = Centre + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius * 0.8f);
            if (!nav.SamplePosition(spot, out var hit, 4f))
            {
                continue;
            }

            var kind = k % 3 == 0 ? Ranged[k / 3 % Ranged.Length] : Melee[k % Melee.Length];
            world.Instantiate("enemies/" + kind, hit.position, Quaternion.Identity);
        }

        placed.Clear();
        world.FindObjectsOfType(placed);
        foreach (var enemy in placed)
        {
            enemy.detectDistance = 120f; // the whole level hunts the hero
        }

        hero.GetComponent<Health>()!.isInvinsible = true;
        if (nav.SamplePosition(Centre, out var floor, 4f))
        {
            hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(floor.position);
        }
        world.CreateObject("BusyLevelStorm").AddComponent<ProjectileStorm>();
        log.Info($"--show busy: {placed.Count} enemies and 60 projectiles in flight round the hero.");
    }
}
