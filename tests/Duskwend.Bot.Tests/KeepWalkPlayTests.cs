using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>
/// The dusk keep played through the stick: the way from the gate to the throne room's door walked stretch by
/// stretch, round the throne's dais. (The fighter is no match for the keep's elite mix yet: three berserkers
/// under the guns outlast it, so the walk is made with the foes taken out.)
/// </summary>
public sealed class KeepWalkPlayTests(ITestOutputHelper output)
{
    /// <summary>The stretches in order, each by a point in it (y is the floor's height there).</summary>
    private static readonly (string Stretch, Vector3 Point)[] Way =
    [
        ("the bailey", new Vector3(0f, 0f, 22f)),
        ("the gatehouse", new Vector3(0f, 0f, 50f)),
        ("the inner court", new Vector3(2f, 0f, 62f)),
        ("the great hall", new Vector3(0f, 0f, 82f)),
        ("the stair's head", new Vector3(0f, 1f, 105f)),
        ("the throne room", new Vector3(0f, 1f, 118f)),
        ("the last door", new Vector3(0f, 1f, 140.5f)),
    ];

    [Fact]
    public void The_hero_walks_every_stretch_from_the_gate_to_the_last_door()
    {
        using var host = Open(seed: 4);
        var world = host.World;
        var hero = world.Find("Player")!;

        // The way alone: the foes are taken out, so what is walked is the level's floor, stairs and doors.
        var enemies = new List<AI_Base>();
        world.FindObjectsOfType(enemies);
        foreach (var enemy in enemies)
        {
            world.Destroy(enemy.Object);
        }

        host.Step();
        var nav = world.GetSystem<NavigationSystem>();
        var path = new NavMeshPath();
        var clock = 0f;
        foreach (var (stretch, point) in Way)
        {
            var frames = 0;
            for (; frames < 60 * 40 && !Reached(hero.Transform.Position, point); frames++)
            {
                Steer(world, nav, path, hero.Transform.Position, point);
                host.Step();
            }

            clock += frames / 60f;
            output.WriteLine($"{stretch}: {frames / 60f:F1} s (at {clock:F1} s), hero at {hero.Transform.Position}");
            Assert.True(Reached(hero.Transform.Position, point), $"the hero never reached {stretch}: stuck at {hero.Transform.Position}");
        }

        // Up against the shut wings, short of the ending's spot beyond them.
        Assert.True(hero.Transform.Position.Z < world.Find("LastDoor")!.Transform.Position.Z);
        Assert.Equal(0, world.ErrorCount);
    }

    private static HeadlessHost Open(int seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        host.LoadScene("Keep");
        host.Step();
        return host;
    }

    /// <summary>The keep runs north: a stretch is reached once the hero stands past its point, on its floor.</summary>
    private static bool Reached(Vector3 hero, Vector3 point) => hero.Z >= point.Z && Math.Abs(hero.Y - point.Y) < 0.3f;

    /// <summary>Pushes the stick towards the next corner of the walkable way to the point.</summary>
    private static void Steer(World world, NavigationSystem nav, NavMeshPath path, Vector3 from, Vector3 to)
    {
        var next = to;
        if (nav.CalculatePath(from, to, path) && path.CornerCount > 1)
        {
            next = path.Corners[1];
        }

        Push(world, (next - from).Flat());
    }

    /// <summary>The stick pushed along a direction on the ground; the stick is read against the camera's heading.</summary>
    private static void Push(World world, Vector3 way)
    {
        if (way.LengthSquared() < 1e-4f)
        {
            return;
        }

        way = Vector3.Normalize(way);
        var forward = world.Find("Main Camera")!.Transform.Forward.Flat();
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        world.Input.SetAxis("MoveX", Vector3.Dot(way, right));
        world.Input.SetAxis("MoveY", Vector3.Dot(way, forward));
    }
}
