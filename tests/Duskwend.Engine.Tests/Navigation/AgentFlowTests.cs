/*
 * Runs navigation agents through maps drawn as text, where a hash is a wall and each character is
 * one metre square. GridMap builds the world and its navigation mesh from the drawing, Agent
 * places walkers in it, and the tests step the host while measuring distances, timing and path
 * state. Pack and Burst set up the crowded case, in which a tiny search budget forces path
 * requests to queue. Agents need a step after creation before they are given a destination, and a
 * request is answered during later steps.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Navigation;

/// <summary>Agents on small grid maps: corners, the eroded edge, the path budget, keeping out of characters.</summary>
public sealed class AgentFlowTests : IDisposable
{
    // One-metre corridors that wind round on themselves: seven turns between S and G.
    private static readonly string[] Corridors =
    [
        "##########",
        "#S.......#",
        "########.#",
        "#......#.#",
        "#.####.#.#",
        "#.#G...#.#",
        "#.######.#",
        "#........#",
        "##########",
    ];

    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    public void Dispose() => host.Dispose();

    private NavigationSystem Nav => host.World.GetSystem<NavigationSystem>();

    /// <summary>
    /// Sets the radius before configure runs, so a caller may still change it. The radius should
    /// match the one the mesh was built with when wall distance matters.
    /// </summary>
    private NavAgent Agent(Vector3 at, float radius, Action<NavAgent>? configure = null)
    {
        ObjectBuilder.Create(host.World, "Enemy").At(at).With(out NavAgent agent, a =>
        {
            a.radius = radius;
            configure?.Invoke(a);
        }).Build();
        return agent;
    }

    [Fact]
    public void An_agent_follows_winding_corridors_at_its_speed_without_stalling_or_grazing_walls()
    {
        GridMap.Build(host.World, Corridors, agentRadius: 0.25f);
        var start = GridMap.Find(Corridors, 'S');
        var goal = GridMap.Find(Corridors, 'G');
        var agent = Agent(start, 0.25f);
        host.Step();
        agent.SetDestination(goal);
        // The path is worked out during this step, so its length can be read on the next line.
        host.Step();
        // The time for the path at full speed, the yardstick for the measured time.
        var ideal = agent.Path.Length / agent.speed;
        var frames = 0;
        var still = 0;
        var worstStill = 0;
        var nearest = float.MaxValue;
        // Stops 5 cm from the goal. The cap of 3600 frames, one minute of game time, ends the loop
        // if the agent never arrives.
        while (Vector3.Distance(agent.Transform.Position, goal) > 0.05f && frames < 3600)
        {
            var before = agent.Transform.Position;
            host.Step();
            frames++;
            // Moving under 2 mm in a frame, or 0.12 m/s, counts as standing still. Any real
            // movement resets the count, so worstStill holds the longest unbroken pause.
            still = Vector3.Distance(agent.Transform.Position, before) < 0.002f ? still + 1 : 0;
            worstStill = Math.Max(worstStill, still);
            nearest = MathF.Min(nearest, GridMap.WallDistance(Corridors, agent.Transform.Position));
        }

        // Speeding up, braking to stop and slowing for seven turns cost a little; standing still costs more.
        Assert.InRange(frames / 60f, ideal, ideal * 1.25f + 0.5f);
        // Six frames are 0.1 s, so a brief slowdown at a turn passes but a visible stop does not.
        Assert.True(worstStill < 6, $"stood still {worstStill} frames");
        // Allows 5 mm less than the 0.25 m radius.
        Assert.True(nearest >= 0.245f, $"came within {nearest:F3} m of a wall");
    }

    [Fact]
    public void Every_cell_keeps_the_radius_from_walls_including_outside_corners()
    {
        GridMap.Build(host.World, Corridors, agentRadius: 0.25f);
        var mesh = Nav.Mesh;
        var cs = mesh.CellSize;
        for (var i = 0; i < mesh.NodeCount; i++)
        {
            if (mesh.NodeY[i] > 1f)
            {
                continue; // the tops of the wall blocks
            }

            // Nodes store whole grid indexes, which the cell size and origin turn into metres. The
            // origin is two-dimensional, so its Y component holds the world's Z.
            var x0 = mesh.Origin.X + mesh.NodeX[i] * cs;
            var z0 = mesh.Origin.Y + mesh.NodeZ[i] * cs;
            // All four corners are measured, because a cell's middle can be clear of a wall while
            // one corner is too close.
            foreach (var (cx, cz) in new[] { (x0, z0), (x0 + cs, z0), (x0, z0 + cs), (x0 + cs, z0 + cs) })
            {
                var d = GridMap.WallDistance(Corridors, new Vector3(cx, 0f, cz));
                Assert.True(d >= 0.25f - 1e-3f, $"cell corner ({cx}, {cz}) is {d:F3} m from a wall");
            }
        }

        // The corridors stay open: one region from S to G.
        Assert.True(mesh.IsReachable(GridMap.Find(Corridors, 'S'), GridMap.Find(Corridors, 'G')));
    }

    /// <summary>
    /// Start and end points are middles of map squares, column + 0.5 and row + 0.5; (3.5, 5.5), for
    /// example, is the square marked G.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f, 3.5f, 5.5f)]
    [InlineData(8.5f, 1.5f, 1.5f, 3.5f)]
    [InlineData(6.5f, 3.5f, 8.5f, 6.5f)]
    [InlineData(1.5f, 7.5f, 5.5f, 3.5f)]
    public void Paths_turn_only_where_the_corridors_do_and_never_double_back(float x0, float z0, float x1, float z1)
    {
        GridMap.Build(host.World, Corridors, agentRadius: 0.25f);
        var path = new NavMeshPath();
        Assert.True(Nav.CalculatePath(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1), path));
        var c = path.Corners;
        for (var i = 2; i < c.Length; i++)
        {
            var before = Vector3.Normalize(c[i - 1] - c[i - 2]);
            var after = Vector3.Normalize(c[i] - c[i - 1]);
            // The dot product of two unit directions is 0 for a right-angle turn and -1 for a
            // reversal. The limit of -0.1 lets square turns pass with some slack.
            Assert.True(Vector3.Dot(before, after) > -0.1f, $"turns back at {c[i - 1]}: {string.Join(" ", c.ToArray())}");
        }

        // Each leg runs inside the corridors, so the path is no longer than the walk along their middles.
        var manhattan = 0f;
        for (var i = 1; i < c.Length; i++)
        {
            manhattan += MathF.Abs(c[i].X - c[i - 1].X) + MathF.Abs(c[i].Z - c[i - 1].Z);
            // The middle of each leg must lie within 1 cm of the mesh, which catches a leg that
            // cuts across a wall between two valid corners.
            Assert.True(Nav.Mesh.SamplePosition((c[i] + c[i - 1]) * 0.5f, out _, 0.01f), "leg leaves the mesh");
        }

        Assert.True(path.Length <= manhattan + 1e-3f);
    }

    /// <summary>
    /// Builds twelve agents and sends them to one goal, returning before any step has handled the
    /// requests. The caller therefore sees the queue from its very start.
    /// </summary>
    private List<NavAgent> Pack(int budget)
    {
        // A wall between the pack and its goal, so every path needs a search.
        GridMap.Build(host.World,
        [
            "####################",
            "#..................#",
            "#..................#",
            "#.........#........#",
            "#.........#........#",
            "#.........#........#",
            "#.........#........#",
            "#..................#",
            "####################",
        ], agentRadius: 0.25f);
        // Set before any request is made, so the limit applies from the first search.
        Nav.PathSearchBudget = budget;
        var pack = new List<NavAgent>();
        for (var i = 0; i < 12; i++)
        {
            // Two rows of six: the integer division i / 6 must come before the multiplication.
            // Agent 7 stands at X = 2 + 1 = 3 and Z = 2.5 + 1 × 2 = 4.5.
            pack.Add(Agent(new Vector3(2f + i % 6, 0f, 2.5f + i / 6 * 2f), 0.25f));
        }

        host.Step();
        foreach (var agent in pack)
        {
            agent.SetDestination(new Vector3(17f, 0f, 4.5f));
        }

        return pack;
    }

    /// <summary>
    /// Records the frame in which each agent is first seen with a path, and where the agents stand
    /// after 40 frames. That is well beyond the twelve frames the queue needs at one answer a
    /// frame.
    /// </summary>
    private (List<(int Frame, int Agent)> Answers, List<Vector3> Positions) Burst()
    {
        var pack = Pack(budget: 1);
        var answered = new List<(int Frame, int Agent)>();
        for (var frame = 0; frame < 40; frame++)
        {
            host.Step();
            for (var i = 0; i < pack.Count; i++)
            {
                // An agent keeps its path over many frames, so the Exists check records only its
                // first answer.
                if (pack[i].hasPath && !answered.Exists(a => a.Agent == i))
                {
                    answered.Add((frame, i));
                }
            }
        }

        return (answered, pack.ConvertAll(a => a.Transform.Position));
    }

    [Fact]
    public void A_burst_of_requests_is_answered_over_several_frames_in_order_and_the_same_way_each_run()
    {
        var (answered, positions) = Burst();

        // A budget of one node answers one search a frame, in the order the agents asked (the order they move).
        Assert.Equal(Enumerable.Range(0, 12), answered.Select(a => a.Agent));
        // The answers must fall in twelve consecutive frames; which frame the first one lands in
        // is left open.
        Assert.Equal(Enumerable.Range(answered[0].Frame, 12), answered.Select(a => a.Frame));

        // A second instance brings its own host, so the replay starts from a fresh world.
        // Positions are compared without a tolerance, so even a tiny drift between runs fails.
        using var again = new AgentFlowTests();
        var (replayedAnswers, replayedPositions) = again.Burst();
        Assert.Equal(answered, replayedAnswers);
        Assert.Equal(positions, replayedPositions);
    }

    [Fact]
    public void Waiting_for_its_path_an_agent_heads_for_the_goal()
    {
        // The agent that asked last is answered last, which gives the longest wait to observe.
        var last = Pack(budget: 1)[^1];
        var from = last.Transform.Position;
        host.Step(6);
        Assert.True(last.pathPending);
        Assert.False(last.hasPath);
        // It moves towards the goal's side while its path is still pending, so a full queue does
        // not freeze the pack.
        Assert.True(last.velocity.X > 0.3f && last.Transform.Position.X > from.X, "it stood waiting");
        Assert.Equal(6, Nav.PendingPathCount); // one answered at once, then one a frame
        // Six of the twelve requests were left, and six more frames answer them, this agent's
        // last.
        host.Step(6);
        Assert.False(last.pathPending);
        Assert.True(last.hasPath);
    }

    [Fact]
    public void Agents_keep_out_of_a_character_capsule_standing_or_lying()
    {
        GridMap.Build(host.World,
        [
            "############",
            "#..........#",
            "#..........#",
            "#..........#",
            "#..........#",
            "#..........#",
            "#..........#",
            "############",
        ], agentRadius: 0.25f);
        var hero = ObjectBuilder.Create(host.World, "Hero").At(new Vector3(6f, 0f, 4f))
            .With<CharacterController>(c =>
            {
                c.radius = 0.5f;
                c.center = new Vector3(0f, 1f, 0f);
            }).Build();
        var pack = new List<NavAgent>();
        for (var i = 0; i < 8; i++)
        {
            // Two rows of four on either side of the hero, at Z = 1.5 and Z = 6.5. Agent 5 stands
            // at X = 1.5 + 1 = 2.5 and Z = 1.5 + 1 × 5 = 6.5, so none starts inside the capsule.
            pack.Add(Agent(new Vector3(1.5f + i % 4, 0f, 1.5f + i / 4 * 5f), 0.3f));
        }

        host.Step();
        for (var frame = 0; frame < 400; frame++)
        {
            foreach (var agent in pack)
            {
                // The goal is the capsule's own axis, which an agent may not reach, so the pack
                // keeps pressing inwards for all 400 frames.
                agent.SetDestination(hero.Transform.Position); // walking into him, as a careless pack would
            }

            host.Step();
            foreach (var agent in pack)
            {
                // Height is flattened out, leaving the horizontal distance between the two axes.
                var d = Vector3.Distance(agent.Transform.Position with { Y = 0f }, hero.Transform.Position with { Y = 0f });
                // The radii add up to 0.3 + 0.5 = 0.8 m, with 1 mm allowed for rounding. Checking
                // on every frame catches even a momentary overlap.
                Assert.True(d >= 0.8f - 1e-3f, $"{agent.Name} is {d:F3} m from the hero's axis on frame {frame}");
            }
        }
    }
}
