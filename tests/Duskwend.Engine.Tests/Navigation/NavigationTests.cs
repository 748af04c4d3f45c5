/*
 * Runs the navigation system and its agents in a headless world and checks positions, distances
 * and region counts. A test lays out colliders with Floor and Box, then queries Nav or its mesh,
 * or adds agents and steps the host so that they walk. The first query works on the colliders
 * placed so far without a call to Bake; a test that changes them afterwards calls Nav.Bake before
 * asking again. Tests that give an agent orders step the host once first. Many expected numbers
 * come from an agent radius of 0.5 m, which the walkable area keeps from walls and floor edges.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Navigation;

public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// One instance per test under xUnit, so each test starts with an empty world of its own.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });

    private World World => host.World;

    private NavigationSystem Nav => World.GetSystem<NavigationSystem>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The position is the middle of the box, so a wall 2 m high needs y = 1 to stand on the floor.
    /// </summary>
    private SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        return ObjectBuilder.Create(World, name).At(center).With<BoxCollider>(b => b.size = size).Build();
    }

    /// <summary>A floor whose top is at y = 0, centred on x.</summary>
    private SceneObject Floor(float x = 0f, float halfX = 10f, float halfZ = 10f) =>
        Box("Floor", new Vector3(x, -0.5f, 0f), new Vector3(halfX * 2f, 1f, halfZ * 2f));

    /// <summary>
    /// The position is at the agent's feet: the capsule's centre is raised 1 m above it. Returns
    /// the component and not the object, since the tests steer it directly.
    /// </summary>
    private NavAgent Agent(string name, Vector3 position, Action<NavAgent>? configure = null)
    {
        ObjectBuilder.Create(World, name).Tagged("Enemy").At(position)
            .With(out NavAgent agent, configure)
            .With<CapsuleCollider>(c => c.center = new Vector3(0f, 1f, 0f)).Build();
        return agent;
    }

    /// <summary>
    /// Works on the ground plane, with world z passed as Y. Touching an edge counts as a hit. Going
    /// from (-5, 0) to (5, 0) against x in [-0.5, 0.5], z in [-4, 4], the x slab leaves t from 0.45
    /// to 0.55 and the z slab takes nothing away, so it hits.
    /// </summary>
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Slab test of a segment against an axis-aligned rectangle.
        var t0 = 0f;
        var t1 = 1f;
        var d = b - a;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? a.X : a.Y;
            var dv = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            // Parallel to this slab there is nothing to divide by: the segment is inside it for
            // its whole length or not at all.
            if (MathF.Abs(dv) < 1e-9f)
            {
                if (p < lo || p > hi)
                {
                    return false;
                }

                continue;
            }

            var ta = (lo - p) / dv;
            var tb = (hi - p) / dv;
            // A segment running towards lower values meets the high side first; the swap keeps ta
            // as the entry.
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }

            // t0 is the latest entry and t1 the earliest exit so far. From (-5, 0) to (0, 10) past
            // the same box, x is entered at 0.9 but z is left at 0.4, so the two never overlap and
            // it misses.
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    [Fact]
    public void The_mesh_is_baked_when_a_scene_loads()
    {
        // Touching the property brings the system into the world before the load it has to react
        // to.
        _ = Nav;
        World.Scenes.Register("Level", _ => Floor());
        host.LoadScene("Level");
        Assert.True(Nav.IsBaked);
        // A loose lower bound: the walkable part is about 19 by 19 m, so this asks for nodes of
        // under 0.37 square metres on average.
        Assert.True(Nav.Mesh.NodeCount > 1000);
        Assert.Equal(1, Nav.Mesh.RegionCount);
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_string_pulled()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 8f)); // x in [-0.5, 0.5], z in [-4, 4]
        var path = new NavMeshPath();
        Assert.True(Nav.CalculatePath(new Vector3(-5f, 0f, 0f), new Vector3(5f, 0f, 0f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.status);
        var corners = path.Corners;
        Assert.True(corners.Length is >= 3 and <= 6, string.Join(" ", corners.ToArray())); // start, corners round the wall's end, goal
        Assert.Equal(-5f, corners[0].X, 2);
        Assert.Equal(5f, corners[^1].X, 2);
        // Tests each leg and not just the corners, since two corners in the clear can still have
        // the wall between them.
        for (var i = 1; i < corners.Length; i++)
        {
            Assert.False(SegmentHitsBox(new(corners[i - 1].X, corners[i - 1].Z), new(corners[i].X, corners[i].Z), new(-0.5f, -4f), new(0.5f, 4f)));
            Assert.Equal(0f, corners[i].Y, 2);
        }

        // Shortest: round one end, about two legs of sqrt(5^2 + 4.5^2).
        Assert.InRange(path.Length, 13.4f, 14.6f);
    }

    [Fact]
    public void A_straight_path_has_no_corners_between_its_ends()
    {
        Floor();
        var path = new NavMeshPath();
        Assert.True(Nav.CalculatePath(new Vector3(-7f, 0f, -3f), new Vector3(6f, 0f, 5f), path));
        // Start and goal only. The line runs 13 m along x and 8 m along z, neither straight nor
        // diagonal on a grid, so leftover grid turns would show up as extra corners.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void There_is_no_path_between_islands_and_the_answer_needs_no_search()
    {
        Floor(x: -8f, halfX: 5f);
        Floor(x: 8f, halfX: 5f); // a 6 m gap between x = -3 and x = 3
        var mesh = Nav.Mesh;
        Assert.Equal(2, mesh.RegionCount);
        var path = new NavMeshPath();
        Assert.False(Nav.CalculatePath(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f), path));
        // The system's own query refuses outright and offers no partial path, unlike an agent's
        // SetDestination across the same gap.
        Assert.Equal(NavMeshPathStatus.Invalid, path.status);
        Assert.False(mesh.IsReachable(new Vector3(-8f, 0f, 0f), new Vector3(8f, 0f, 0f)));
        Assert.True(mesh.IsReachable(new Vector3(-8f, 0f, 0f), new Vector3(-5f, 0f, 4f)));
    }

    [Fact]
    public void The_nearest_point_lies_within_the_radius_on_the_surface()
    {
        Floor();
        // The floor is straight below, so the distance is the height of 1.5, inside the radius of
        // 2.
        Assert.True(Nav.SamplePosition(new Vector3(2f, 1.5f, 3f), out var hit, 2f));
        Assert.Equal(0f, hit.position.Y, 2);
        Assert.Equal(2f, hit.position.X, 2);
        Assert.Equal(1.5f, hit.distance, 2);

        // Off the edge: the nearest point is the eroded border, an agent radius inside the floor's edge.
        Assert.True(Nav.SamplePosition(new Vector3(12f, 0f, 0f), out hit, 6f));
        Assert.InRange(hit.position.X, 9.4f, 9.6f);
        // The border is at x = 9.5, which is 6.5 m away and so just out of reach; from x = 12 it
        // was 2.5 m.
        Assert.False(Nav.SamplePosition(new Vector3(16f, 0f, 0f), out _, 6f));
        Assert.False(Nav.SamplePosition(new Vector3(0f, 10f, 0f), out _, 6f));
    }

    [Fact]
    public void The_walkable_area_keeps_an_agent_radius_from_walls()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 1f)); // face at z = 2.5
        // The walkable area ends at z = 2, an agent radius before the wall's face. The point is
        // 0.3 m past that, so a reach of 0.05 finds nothing and a reach of 1 finds the border.
        Assert.False(Nav.Mesh.SamplePosition(new Vector3(0f, 0f, 2.3f), out var hit, 0.05f));
        Assert.True(Nav.Mesh.SamplePosition(new Vector3(0f, 0f, 2.3f), out hit, 1f));
        Assert.InRange(hit.position.Z, 1.9f, 2.01f);
    }

    [Fact]
    public void A_gap_narrower_than_the_agent_is_closed_a_wider_one_open()
    {
        Floor();
        // Two walls across the floor with a doorway: 0.8 m (closed for a 0.5 m radius), then 1.6 m (open).
        Box("WallA", new Vector3(-5.2f, 1f, 0f), new Vector3(9.6f, 2f, 0.5f)); // x from -10 to -0.4
        Box("WallB", new Vector3(5.2f, 1f, 0f), new Vector3(9.6f, 2f, 0.5f)); // x from 0.4 to 10
        Assert.Equal(2, Nav.Mesh.RegionCount);
        // Removed at once, because the bake below must not meet the old wall.
        World.DestroyImmediate(World.Find("WallB")!);
        Box("WallB", new Vector3(5.6f, 1f, 0f), new Vector3(8.8f, 2f, 0.5f)); // x from 1.2 to 10
        // The first region count already used a baked mesh, so the new doorway counts only after
        // another bake. Its 1.6 m less a radius on both sides leaves a strip 0.6 m wide.
        Nav.Bake();
        Assert.Equal(1, Nav.Mesh.RegionCount);
    }

    [Fact]
    public void Steps_ramps_and_slopes_connect_by_the_agent_limits()
    {
        Floor();
        Box("Low step", new Vector3(-5f, 0.15f, 0f), new Vector3(4f, 0.3f, 4f));  // 0.3 < step height 0.4
        Box("High ledge", new Vector3(5f, 0.4f, 0f), new Vector3(4f, 0.8f, 4f)); // 0.8: not climbable
        var mesh = Nav.Mesh;
        Assert.True(mesh.IsReachable(new Vector3(0f, 0f, 6f), new Vector3(-5f, 0.3f, 0f)));
        Assert.False(mesh.IsReachable(new Vector3(0f, 0f, 6f), new Vector3(5f, 0.8f, 0f)));

        // A 30 degree ramp up onto the ledge connects it.
        ObjectBuilder.Create(World, "Ramp").At(new Vector3(5f, 0.4f, -3.386f))
            .With<WedgeCollider>(w => w.size = new Vector3(4f, 0.8f, 1.386f * 2f)).Build();
        // The wedge runs from z = -4.772 to z = -2, where the ledge's face stands, and climbs 0.8
        // m over 2.772 m, about 16 degrees.
        Nav.Bake();
        // Fetched again after the bake, so the checks below do not rest on the mesh held from
        // before.
        mesh = Nav.Mesh;
        Assert.True(mesh.IsReachable(new Vector3(0f, 0f, -6f), new Vector3(5f, 0.8f, 0f)));
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, -8f), new Vector3(5f, 0.8f, 1f), path));
        Assert.Equal(0.8f, path.Corners[^1].Y, 2);
    }

    [Fact]
    public void Two_storeys_in_one_column_are_both_walkable()
    {
        Floor();
        Box("Bridge", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.4f, 20f)); // top at 3.2, underside at 2.8
        var mesh = Nav.Mesh;
        // The surfaces are 3.2 m apart, so a reach of 0.5 can find only the storey next to the
        // point asked for.
        Assert.True(mesh.SamplePosition(new Vector3(0f, 3.3f, 0f), out var top, 0.5f));
        Assert.Equal(3.2f, top.position.Y, 2);
        Assert.True(mesh.SamplePosition(new Vector3(0f, 0.1f, 0f), out var under, 0.5f));
        Assert.Equal(0f, under.position.Y, 2);
    }

    [Fact]
    public void Triggers_agents_and_ignored_objects_do_not_shape_the_mesh()
    {
        Floor();
        ObjectBuilder.Create(World, "Zone").At(new Vector3(0f, 1f, 0f)).With<BoxCollider>(b =>
        {
            b.size = new Vector3(4f, 2f, 4f);
            b.isTrigger = true;
        }).Build();
        ObjectBuilder.Create(World, "Door").At(new Vector3(5f, 1f, 0f)).With<BoxCollider>(b => b.size = new Vector3(4f, 2f, 4f))
            .With<NavMeshModifier>(m => m.ignoreFromBuild = true).Build();
        // The agent carries a capsule of its own, which would cut a hole under its feet if it were
        // baked in.
        Agent("Enemy", new Vector3(-5f, 0f, 0f));
        // The reach is kept tiny on purpose: had one of the boxes been baked, the nearest ground
        // would be over 2 m away and the query would fail.
        Assert.True(Nav.SamplePosition(new Vector3(0f, 0f, 0f), out _, 0.05f));
        Assert.True(Nav.SamplePosition(new Vector3(5f, 0f, 0f), out _, 0.05f));
        Assert.True(Nav.SamplePosition(new Vector3(-5f, 0f, 0f), out _, 0.05f));
    }

    [Fact]
    public void Area_costs_steer_paths_round_expensive_ground()
    {
        Floor();
        // The top is at y = 0.05, just above the floor, so the mud is the surface walked on for x
        // in [-2, 2] and z in [-5, 5].
        ObjectBuilder.Create(World, "Mud").At(new Vector3(0f, -0.45f, 0f)).With<BoxCollider>(b => b.size = new Vector3(4f, 1f, 10f))
            .With<NavMeshModifier>(m =>
            {
                m.overrideArea = true;
                m.area = 3;
            }).Build();
        // At cost 10 the straight line counts 8 + 4 * 10 = 48, while going round the mud is
        // roughly 17 m of plain floor.
        Nav.SetAreaCost(3, 10f);
        var path = new NavMeshPath();
        Assert.True(Nav.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), path));
        // Straight across is 12 m, so a length over 13 shows the detour.
        Assert.True(path.Length > 13f, $"length {path.Length}");
        // The mask clears bit 3, which bars the mud altogether; a way round must still be found.
        Assert.True(Nav.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), path, areaMask: ~(1 << 3)));
        Assert.True(Nav.Mesh.SamplePosition(Vector3.Zero, out var mud, 0.2f));
        Assert.Equal(3, mud.area);
    }

    [Fact]
    public void An_agent_arrives_within_its_stopping_distance()
    {
        Floor();
        var agent = Agent("Enemy", new Vector3(-6f, 0f, -6f), a => a.stoppingDistance = 1f);
        host.Step();
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 6f)));
        // Being near is not enough: the agent must also have all but stopped, so the distance
        // measured next is where it comes to rest.
        Assert.True(host.StepUntil(() => agent.hasPath && agent.remainingDistance <= agent.stoppingDistance && agent.velocity.Length() < 0.05f, 600));
        var distance = Vector3.Distance(agent.Transform.Position, new Vector3(6f, 0f, 6f));
        // The lower bound catches an agent that walks on to the point itself and ignores its
        // stopping distance.
        Assert.InRange(distance, 0.8f, 1.1f);
        Assert.Equal(0f, agent.Transform.Position.Y, 2);
        // It turned to face its way.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(new Vector3(1f, 0f, 1f))) > 0.9f);
    }

    [Fact]
    public void An_agent_walks_round_an_obstacle_to_its_destination()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 8f));
        var agent = Agent("Enemy", new Vector3(-5f, 0f, 0f), a => a.speed = 4f);
        host.Step();
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        var crossed = false;
        Assert.True(host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // The band is the wall grown by 0.4 m, a little under the 0.5 m radius to leave some
            // slack. It is checked every step and never reset, as the final position would not
            // show a shortcut.
            crossed |= p.X > -0.9f && p.X < 0.9f && MathF.Abs(p.Z) < 4.4f;
            return Vector3.Distance(p, new Vector3(5f, 0f, 0f)) < 0.1f;
        }, 600));
        Assert.False(crossed);
    }

    [Fact]
    public void Stop_and_resume()
    {
        Floor();
        var agent = Agent("Enemy", new Vector3(-6f, 0f, 0f));
        host.Step();
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        host.Step(30);
        var x = agent.Transform.Position.X;
        Assert.True(x > -5.5f);
        agent.isStopped = true;
        // Cleared by hand so that no leftover speed carries the agent on while it is held.
        agent.velocity = Vector3.Zero;
        host.Step(30);
        Assert.Equal(x, agent.Transform.Position.X, 3);
        Assert.True(agent.desiredVelocity.X > 0f); // it still knows where it would go
        agent.isStopped = false;
        // Starts again at the wanted speed and not from rest, which helps it cover more than 1 m
        // in the 30 steps.
        agent.velocity = agent.desiredVelocity;
        host.Step(30);
        Assert.True(agent.Transform.Position.X > x + 1f);
    }

    [Fact]
    public void Warp_onto_the_mesh_succeeds_and_off_it_fails()
    {
        Floor();
        var agent = Agent("Enemy", new Vector3(-6f, 0f, 0f));
        host.Step();
        Assert.True(agent.Warp(new Vector3(3f, 0f, 3f)));
        Assert.Equal(new Vector3(3f, 0f, 3f), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(30f, 0f, 3f)));
        // Over the floor but 5 m above it, so height counts as well. A refused warp leaves the
        // agent where it was, as the last check shows.
        Assert.False(agent.Warp(new Vector3(3f, 5f, 3f)));
        Assert.Equal(new Vector3(3f, 0f, 3f), agent.Transform.Position);
    }

    [Fact]
    public void An_agent_moved_off_the_mesh_reports_it_and_is_put_back_on_it()
    {
        // The enemy movement's MoveToClosestNav: nearest point within 6, warp there, update position on.
        Floor();
        var agent = Agent("Enemy", new Vector3(0f, 0f, 0f));
        host.Step();
        // Set behind the agent's back, 3.5 m past the walkable border at x = 9.5 but within the 6
        // m searched below. The step that follows lets the agent notice.
        agent.Transform.Position = new Vector3(13f, 0f, 0f);
        host.Step();
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.True(Nav.SamplePosition(agent.Transform.Position, out var hit, 6f));
        Assert.True(agent.Warp(hit.position));
        // True straight after the warp, with no step between, so a destination can be given at
        // once.
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void With_update_position_off_the_transform_stays_and_the_agent_simulates()
    {
        Floor();
        var agent = Agent("Enemy", new Vector3(-6f, 0f, 0f));
        host.Step();
        agent.updatePosition = false;
        agent.SetDestination(new Vector3(6f, 0f, 0f));
        host.Step(30);
        Assert.Equal(-6f, agent.Transform.Position.X, 3);
        // The simulated position moves on while the transform stays at its start.
        Assert.True(agent.nextPosition.X > -5.5f);
        agent.Transform.Position = new Vector3(2f, 0f, 2f);
        // Switching it back on makes the agent take up the transform's position, not the other way
        // round, so the transform has to be placed first.
        agent.updatePosition = true;
        Assert.Equal(2f, agent.nextPosition.X, 2);
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Move_slides_along_the_mesh_and_keeps_the_destination()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 1f));
        var agent = Agent("Enemy", Vector3.Zero);
        host.Step();
        agent.SetDestination(new Vector3(-5f, 0f, 0f));
        // The move would end at z = 5, but the walkable area stops at z = 2 before the wall. The
        // part along x is kept in full, and it takes effect without a step.
        agent.Move(new Vector3(1f, 0f, 5f));
        var p = agent.Transform.Position;
        Assert.Equal(1f, p.X, 2);
        Assert.InRange(p.Z, 1.8f, 2.01f);
        Assert.Equal(new Vector3(-5f, 0f, 0f), agent.destination);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_point()
    {
        Floor(x: -8f, halfX: 5f);
        Floor(x: 8f, halfX: 5f);
        var agent = Agent("Enemy", new Vector3(-8f, 0f, 0f));
        host.Step();
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        // The path's status is read only after a step, once the agent has dealt with the request.
        host.Step();
        Assert.Equal(NavMeshPathStatus.Partial, agent.pathStatus);
        host.StepSeconds(5f);
        // The island ends at x = -3, so the closest an agent can stand is x = -3.5.
        Assert.InRange(agent.Transform.Position.X, -3.6f, -3.4f);
    }

    [Fact]
    public void A_pack_chasing_one_target_does_not_stack()
    {
        Floor();
        var pack = new List<NavAgent>();
        for (var i = 0; i < 10; i++)
        {
            // Two rows of five, 1 m apart, so neighbours start just touching; agent 7 stands at
            // (-6, 0, -7).
            pack.Add(Agent($"Enemy{i}", new Vector3(-8f + i % 5, 0f, -8f + i / 5), a => a.stoppingDistance = 1.2f));
        }

        host.Step();
        var target = new Vector3(5f, 0f, 5f);
        for (var frame = 0; frame < 600; frame++)
        {
            // The order is repeated every frame, as a chaser would do, so a repeated destination
            // must not hold an agent back.
            foreach (var agent in pack)
            {
                agent.SetDestination(target);
            }

            host.Step();
        }

        var minDistance = float.MaxValue;
        for (var i = 0; i < pack.Count; i++)
        {
            for (var j = i + 1; j < pack.Count; j++)
            {
                minDistance = MathF.Min(minDistance, Vector3.Distance(pack[i].Transform.Position, pack[j].Transform.Position));
            }
        }

        // Two radii make 1 m, so this lets a pair squeeze together by up to 15 cm.
        Assert.True(minDistance > 0.85f, $"closest pair {minDistance:F2} m apart (radius 0.5 each)");
        Assert.All(pack, a => Assert.True(Vector3.Distance(a.Transform.Position, target) < 4f, $"{a.Name} is far"));
    }

    [Fact]
    public void Agents_follow_the_height_of_a_ramp()
    {
        Floor();
        Box("Platform", new Vector3(0f, 0.5f, 6f), new Vector3(6f, 1f, 6f)); // top at 1, from z = 3
        ObjectBuilder.Create(World, "Ramp").At(new Vector3(0f, 0.5f, 2f)).With<WedgeCollider>(w => w.size = new Vector3(6f, 1f, 2f)).Build();
        var agent = Agent("Enemy", new Vector3(0f, 0f, -5f));
        host.Step();
        agent.SetDestination(new Vector3(0f, 1f, 6f));
        var sawMiddle = false;
        Assert.True(host.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // Keeps 0.3 m away from both ends of the ramp, where the slope meets level ground and
            // the height may be off the line.
            if (p.Z > 1.3f && p.Z < 2.7f)
            {
                // The ramp climbs from 0 at z = 1 to 1 at z = 3, so z = 2 should give a height of
                // 0.5.
                var expected = (p.Z - 1f) * 0.5f;
                Assert.InRange(p.Y, expected - 0.1f, expected + 0.1f);
                sawMiddle = true;
            }

            return Vector3.Distance(p, new Vector3(0f, 1f, 6f)) < 0.1f;
        }, 600));
        // Without this the test could pass with the height never checked, had no step fallen
        // inside the window.
        Assert.True(sawMiddle);
    }
}
