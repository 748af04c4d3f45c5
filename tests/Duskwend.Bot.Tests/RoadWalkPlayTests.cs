using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The old road played through the stick, stretch by stretch from the start to the crossroads' far wall, into
/// the toll house and across the camp, with the foes taken out: what is walked is the floor, the gaps and the
/// props, none of which may hold the hero.
/// </summary>
public sealed class RoadWalkPlayTests(ITestOutputHelper output)
{
    /// <summary>The stretches in order, each by a point on its ground.</summary>
    private static readonly (string Stretch, Vector3 Point)[] Way =
    [
        ("the traps", new Vector3(0f, 0f, 40f)),
        ("the toll gate", new Vector3(0f, 0f, 48f)),
        ("the toll house", new Vector3(10f, 0f, 50f)),
        ("the shooters' line", new Vector3(0f, 0f, 58f)),
        ("the camp's west carts", new Vector3(-14f, 0f, 70f)),
        ("the camp's east corner", new Vector3(12f, 0f, 78f)),
        ("the crossroads' court", new Vector3(0f, 0f, 86f)),
        ("the crossroads", new Vector3(0f, 0f, 100f)),
        ("the crossroads' far side", new Vector3(8f, 0f, 118f)),
    ];

    [Fact]
    public void The_hero_walks_every_stretch_from_the_start_to_the_crossroads()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = 4 });
        host.LoadScene("Road");
        host.Step();
        var world = host.World;
        var foes = new List<AI_Base>();
        world.FindObjectsOfType(foes);
        foreach (var foe in foes)
        {
            world.Destroy(foe.Object);
        }

        world.Destroy(world.FindObjectOfType<MortarCrew>()!.Object);
        host.Step();

        var walk = new StickWalk(host);
        var hero = world.Find("Player")!;
        var clock = 0f;
        foreach (var (stretch, point) in Way)
        {
            // The crossroads' gate holds the hero through the guardian's introduction (9 s).
            clock += walk.To(point, near: 1.5f, maxSeconds: 40f);
            output.WriteLine($"{stretch}: at {clock:F1} s, hero at {hero.Transform.Position}");
            Assert.True(Vector3.Distance(hero.Transform.Position with { Y = 0f }, point) < 1.5f, $"the hero never reached {stretch}: stuck at {hero.Transform.Position}");
        }

        Assert.False(hero.GetComponent<Health>()!.IsDead());
        Assert.Equal(0, world.ErrorCount);
    }
}
