/*
 * Checks the overlap, ray, sweep and closest point queries against shapes whose distances can be
 * worked out by hand. Each test places a few colliders, asks the physics world directly and
 * compares counts, hits and distances; buffers belong to the caller and the returned count says
 * how many entries were filled. Later tests cover when a change reaches the queries: disabling or
 * deactivating acts at once, while the tests step the host or call SyncTransforms after moving a
 * transform.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsFixture
{
    [Fact]
    public void Overlap_sphere_never_writes_more_than_the_buffer_holds()
    {
        for (var i = 0; i < 5; i++)
        {
            Sphere($"S{i}", new Vector3(i * 0.5f, 0f, 0f), 0.3f, layer: 3);
        }

        var small = new Collider[3];
        // All five spheres lie in range, so the result is the number written, limited by the
        // buffer, and not the number of matches.
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 10f, small, LayerMask.Of(3)));
        Assert.All(small, Assert.NotNull);

        var large = new Collider[8];
        Assert.Equal(5, Physics.OverlapSphere(Vector3.Zero, 10f, large, LayerMask.Of(3)));
        // Five matches fill entries 0 to 4 and leave the rest untouched.
        Assert.Null(large[5]);
        // An empty buffer is valid input and gives zero.
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 10f, Array.Empty<Collider>(), LayerMask.All));
    }

    [Fact]
    public void Overlap_sphere_filters_by_layer_and_by_trigger_choice()
    {
        var enemy = Sphere("Enemy", new Vector3(2f, 0f, 0f), 0.5f, layer: 8);
        var player = Sphere("Player", new Vector3(-2f, 0f, 0f), 0.5f, layer: 9);
        var zone = Sphere("Zone", new Vector3(0f, 0f, 2f), 0.5f, layer: 8, trigger: true);
        var results = new Collider[4];

        // With no trigger choice given, triggers are included, so the zone counts beside the
        // enemy.
        var n = Physics.OverlapSphere(Vector3.Zero, 3f, results, LayerMask.Of(8));
        Assert.Equal(2, n);
        Assert.Contains(enemy, results);
        Assert.Contains(zone, results);
        Assert.DoesNotContain(player, results);

        // Removes the entries of the first query, so the next checks see only what the second one
        // wrote.
        Array.Clear(results);
        n = Physics.OverlapSphere(Vector3.Zero, 3f, results, LayerMask.Of(8), QueryTriggers.Ignore);
        Assert.Equal(1, n);
        Assert.Same(enemy, results[0]);

        // With adds layer 9 to the mask, which brings in the player as the third match.
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 3f, results, LayerMask.Of(8).With(9)));
    }

    [Fact]
    public void Overlap_sphere_is_exact_against_the_shape_not_its_box()
    {
        // A sphere at the corner of a box: the boxes overlap, the shapes do not.
        Box("Box", Vector3.Zero, Vector3.One);
        var results = new Collider[2];
        // The box's corner is at 0.5 on each axis, so it lies 0.4 * 1.732 = 0.69 from the centre,
        // beyond the radius of 0.6. The sphere's bounding box starts at 0.3 and does overlap.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0.9f, 0.9f, 0.9f), 0.6f, results, LayerMask.All));
        // Straight out from a face the distance is 0.4, within 0.45.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.45f, results, LayerMask.All));
    }

    [Fact]
    public void A_collider_that_reaches_into_the_sphere_is_found()
    {
        // Enemy detection: a hero whose collider reaches within 10 units is found; one wholly farther is not.
        var hero = Sphere("Hero", new Vector3(10.4f, 0f, 0f), 0.5f, layer: 9);
        var results = new Collider[3];
        // The hero's near side is at 10.4 - 0.5 = 9.9. Moved to 10.6 it is at 10.1 and out of
        // reach, though his centre was beyond 10 both times.
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 10f, results, LayerMask.Of(9)));
        hero.Transform.Position = new Vector3(10.6f, 0f, 0f);
        Host.Step(); // a first move is seen from the next frame phase on (or after SyncTransforms)
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 10f, results, LayerMask.Of(9)));
    }

    [Fact]
    public void Ray_cast_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        Box("Near", new Vector3(5f, 0f, 0f), Vector3.One, layer: 2);
        Box("Far", new Vector3(9f, 0f, 0f), Vector3.One, layer: 3);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, LayerMask.All));
        Assert.Equal("Near", hit.collider.Name);
        // The near box is 1 wide and centred at 5, so its face is at 4.5, with the normal pointing
        // back along the ray.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.X, 3);
        Assert.Equal(-1f, hit.normal.X, 3);

        // The mask leaves out the near box on layer 2, so the ray passes through it to the far
        // one.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, LayerMask.Of(3)));
        Assert.Equal("Far", hit.collider.Name);
        // A length of 4 ends before the face at 4.5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 4f, LayerMask.All));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _, 100f, LayerMask.All));
    }

    [Fact]
    public void Capsule_cast_stops_at_the_first_obstacle()
    {
        Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 1f));
        // The two points are the centres of the end caps, so the capsule reaches from y = 0 to y =
        // 2.
        Assert.True(Physics.CapsuleCast(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 1.5f, 0f), 0.5f, Vector3.UnitZ, out var hit, 10f, LayerMask.All));
        // Distance travelled by the capsule, not to the wall's face: the face is at z = 4.5 and
        // the capsule's front starts at 0.5.
        Assert.Equal(4f, hit.distance, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        Assert.False(Physics.CapsuleCast(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 1.5f, 0f), 0.5f, Vector3.UnitZ, out _, 3.9f, LayerMask.All));
        // At x = 3 the capsule spans 2.5 to 3.5 and passes beside the wall, which ends at x = 2.
        Assert.False(Physics.CapsuleCast(new Vector3(3f, 0.5f, 0f), new Vector3(3f, 1.5f, 0f), 0.5f, Vector3.UnitZ, out _, 10f, LayerMask.All));
    }

    [Fact]
    public void Sphere_cast_against_a_ramp_finds_its_slope()
    {
        // A 2 x 1 x 2 ramp rising towards +Z: its slope faces up and back (-Z).
        Ramp("Ramp", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        Assert.True(Physics.SphereCast(new Vector3(0f, 5f, 0f), 0.1f, -Vector3.UnitY, out var hit, 10f, LayerMask.All));
        // The slope rises 1 over a depth of 2, so its normal is in the ratio 2 up to 1 back.
        var expected = Vector3.Normalize(new Vector3(0f, 2f, -1f));
        Assert.Equal(expected.Y, hit.normal.Y, 2);
        Assert.Equal(expected.Z, hit.normal.Z, 2);
        // Compared to one decimal only, because the sphere touches the slope slightly uphill of
        // its axis: 0.045 further along Z, at a height of about 0.52.
        Assert.Equal(0.5f, hit.point.Y, 1);
    }

    [Fact]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside()
    {
        var box = Box("Box", Vector3.Zero, new Vector3(2f, 2f, 2f));
        var p = box.ClosestPoint(new Vector3(5f, 0f, 0f));
        Assert.Equal(1f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        // A point inside the box comes back unchanged and is not moved out to the surface.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), box.ClosestPoint(new Vector3(0.5f, 0f, 0f)));
        var sphere = Sphere("Ball", new Vector3(10f, 0f, 0f), 1f);
        // The static form takes any collider; from straight above, the nearest point of the ball
        // is its top at y = 1.
        var q = PhysicsWorld.ClosestPoint(new Vector3(10f, 5f, 0f), sphere);
        Assert.Equal(1f, q.Y, 2);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_out_of_the_world()
    {
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var results = new Collider[2];
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        box.Enabled = false;
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        box.Enabled = true;
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        box.Object.SetActive(false);
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        Assert.False(Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _, 10f, LayerMask.All));
        box.Object.SetActive(true);
        World.Destroy(box.Object);
        // Destruction is checked after a host step, unlike the changes above, which are queried at
        // once.
        Host.Step();
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        // The destroyed collider must also be gone from the world's own count, not just hidden
        // from queries.
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void Colliders_move_with_their_transform_and_parents()
    {
        var parent = World.CreateObject("Parent");
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.Transform.SetParent(parent.Transform);
        var results = new Collider[2];
        Host.Step();
        // Only the parent moves; the box's world position changes through the hierarchy.
        parent.Transform.Position = new Vector3(20f, 0f, 0f);
        Host.Step();
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, results, LayerMask.All));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(20f, 0f, 0f), 1f, results, LayerMask.All));
        parent.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        Physics.SyncTransforms();
        // Scaled by 4, the box spans x = 18 to 22. Unscaled it would end at 20.5 and the probe at
        // 21.8 would miss.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(21.8f, 0f, 0f), 0.1f, results, LayerMask.All));
        Assert.Equal(new Vector3(4f, 1f, 1f), box.bounds.size);
    }

    [Fact]
    public void Capsules_cylinders_and_hulls_answer_queries()
    {
        ObjectBuilder(new Vector3(0f, 0f, 0f), o => o.AddComponent<CapsuleCollider>().direction = CapsuleDirection.X);
        ObjectBuilder(new Vector3(0f, 0f, 10f), o =>
        {
            var c = o.AddComponent<CylinderCollider>();
            c.radius = 2f;
        });
        ObjectBuilder(new Vector3(0f, 0f, 20f), o =>
        {
            var hull = o.AddComponent<ConvexCollider>();
            hull.points = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(0f, 0f, 1f), new(0f, 2f, 0f)];
        });
        var results = new Collider[2];
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.05f, results, LayerMask.All)); // capsule along X reaches 1
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(1.2f, 0f, 0f), 0.1f, results, LayerMask.All));
        // The probe's lowest point is y = 0.7. Missing here while hitting at x = 0.9 shows that
        // the long axis runs along X and not Y.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0f, 0.8f, 0f), 0.1f, results, LayerMask.All));
        // Only the widened radius of 2 reaches this probe at x = 1.8, and the next one shows that
        // the cylinder stays low.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(1.8f, 0f, 10f), 0.1f, results, LayerMask.All));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0f, 0.8f, 10f), 0.1f, results, LayerMask.All));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 20f), -Vector3.UnitY, out var hit, 10f, LayerMask.All));
        // The ray falls onto the hull's apex, the single point given at y = 2.
        Assert.Equal(2f, hit.point.Y, 2);
    }

    /// <summary>
    /// Creates the object inactive so that the callback can add and set up its collider before
    /// activation brings it into the world. Within this class the name calls this method, not the
    /// builder type used by the base class.
    /// </summary>
    private void ObjectBuilder(Vector3 position, Action<SceneObject> add)
    {
        var obj = World.CreateObject("Shape", active: false);
        obj.Transform.Position = position;
        add(obj);
        obj.SetActive(true);
    }
}
