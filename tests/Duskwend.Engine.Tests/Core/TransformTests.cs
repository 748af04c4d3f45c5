/*
 * Checks how transforms in a parent-child hierarchy work out world poses, directions, paths and
 * versions, using objects made in a fresh headless world for each test. Positions and directions
 * are compared through Near, which allows for float rounding, and the round trip of rotations by
 * the angle between them. The expected numbers rest on a left-handed space with Y up, +Z forward
 * and angles in degrees.
 */
using System.Numerics;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Engine.Hosting.HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        var parent = host.World.CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent.Transform);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by
        // the parent's position to (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Forward of a parent turned right by 90 degrees is +X; scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction is turned but not scaled, so the result keeps length 1 in spite of the
        // parent's scale of 2.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var a = host.World.CreateObject("A");
        var b = host.World.CreateObject("B");
        a.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Position = new Vector3(1, 2, 3);

        b.Transform.SetParent(a.Transform, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);

        // Detaching without the argument keeps the world pose, so b stays at (1, 2, 3). Those
        // numbers then become its local position under a, which gives (5 + 1, 2, 3).
        b.Transform.SetParent(null);
        b.Transform.SetParent(a.Transform, keepWorldPose: false);
        Near(new Vector3(6, 2, 3), b.Transform.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = host.World.CreateObject("A");
        var b = host.World.CreateObject("B", a.Transform);
        // b is already a child of a, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Directions_and_look_rotation_follow_the_left_handed_convention()
    {
        var t = host.World.CreateObject("T").Transform;
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);

        // From the origin, a point on -X needs a yaw of 270 degrees, which carries the right axis
        // from +X to +Z. The angle is expected as 270, not -90.
        t.LookAt(new Vector3(-3, 0, 0));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitZ, t.Right);
        Assert.Equal(270f, t.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 5)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // The rotations are compared, not the angles, since different triples can mean the same
        // rotation, such as a pitch of -20 and one of 340.
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(Mathx.Angle(q, back) < 0.05f, $"{q} vs {back}");
    }

    [Fact]
    public void Find_walks_paths_of_child_names()
    {
        var root = host.World.CreateObject("Player");
        var visual = host.World.CreateObject("PlayerVIsual", root.Transform);
        var hand = host.World.CreateObject("Hand", visual.Transform);

        Assert.Same(hand.Transform, root.Transform.Find("PlayerVIsual/Hand"));
        Assert.Null(root.Transform.Find("PlayerVIsual/Foot"));
        // FindDeep reaches a grandchild by its bare name, while Find needs each step of the path.
        Assert.Same(hand.Transform, root.Transform.FindDeep("Hand"));
        Assert.Equal("Player/PlayerVIsual/Hand", hand.Path);
    }

    [Fact]
    public void Version_changes_when_a_parent_moves()
    {
        var parent = host.World.CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent.Transform);
        var before = child.Transform.Version;
        parent.Transform.Position = Vector3.One;
        // Only the parent was written to, yet the child's version must differ, so that whoever
        // compares versions notices that its world pose moved.
        Assert.NotEqual(before, child.Transform.Version);
    }
}
