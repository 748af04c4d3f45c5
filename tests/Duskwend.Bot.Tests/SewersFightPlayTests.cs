using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Game.Core;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The fighter in a real level, with the level's own hero, HUD, camera and walls: the sewers' entrance
/// corridor. Until it meets a foe the test walks the hero on towards the next enemy, as the level bot will
/// along its waypoints.
/// </summary>
public sealed class SewersFightPlayTests(ITestOutputHelper output)
{
    /// <summary>The end of the entrance corridor, short of the flooded chamber.</summary>
    private const float CorridorEndZ = 23f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void It_clears_the_entrance_corridor(int seed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        host.LoadScene("SewersScene");
        var world = host.World;
        var hero = world.Find("Player")!;
        var enemies = new List<AI_Base>();
        world.FindObjectsOfType(enemies);
        var corridor = enemies.Where(e => e.Transform.Position.Z < CorridorEndZ).Select(e => e.myHealth).ToList();
        Assert.NotEmpty(corridor);

        using var fighter = new ScriptedFighter(world);
        var heroHealth = hero.GetComponent<Health>()!;
        for (var frame = 0; frame < 60 * 300 && !corridor.All(e => e.IsDead()) && !heroHealth.IsDead(); frame++)
        {
            fighter.Step();
            if (!fighter.Engaged)
            {
                var next = corridor.Where(e => !e.IsDead()).MinBy(e => Vector3.Distance(e.Transform.Position, hero.Transform.Position))!;
                var to = Vector3.Normalize((next.Transform.Position - hero.Transform.Position).Flat());
                world.Input.SetAxis("MoveX", to.X);
                world.Input.SetAxis("MoveY", to.Z);
            }

            host.Step();
        }

        fighter.Finish(corridor.All(e => e.IsDead()));
        output.WriteLine($"seed {seed}: {fighter.Record}");
        Assert.True(fighter.Record.Won, $"{fighter.Record}; left: {string.Join(", ", corridor.Where(e => !e.IsDead()).Select(e => e.Name))}");
        Assert.Equal(0, fighter.Record.HeroDeaths);
    }
}
