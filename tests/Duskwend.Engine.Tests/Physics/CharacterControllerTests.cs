/*
 * Drives a character controller through small scenes of boxes and ramps and checks where it ends
 * up, its collision flags and its grounded state. A typical test builds the scene with the
 * inherited helpers, walks the controller for a set time and compares its position with the known
 * faces of the obstacles. Tests of a single move step the host once and then call Move directly,
 * because there the exact displacement matters. The bounds come from the geometry, so changing a
 * box's position or size means working out the expected range again.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

public sealed class CharacterControllerTests : PhysicsFixture
{
    [Fact]
    public void Standing_on_the_floor_it_is_grounded_and_rests_at_skin_width()
    {
        Floor();
        var cc = Controller("Hero", new Vector3(0f, 0.5f, 0f));
        // The push of 9.8 / 60 = 0.163 m per frame covers the half metre drop within 4 of the 30
        // frames, so the rest of the walk tests standing still.
        Walk(cc, Vector3.Zero, 0.5f);
        Assert.True(cc.isGrounded);
        // Equality, not a bit test: resting on a floor must not raise the side or top flag as
        // well.
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.skinWidth + 0.01f);
    }

    [Fact]
    public void Falls_without_ground_and_is_not_grounded()
    {
        var cc = Controller("Hero", new Vector3(0f, 10f, 0f));
        Host.Step();
        // With no floor in the scene the move is carried out in full, from y = 10 to y = 9.
        var flags = cc.Move(new Vector3(0f, -1f, 0f));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(cc.isGrounded);
        Assert.Equal(9f, cc.Transform.Position.Y, 3);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 1f)); // its face at z = 2.5
        var cc = Controller("Hero", new Vector3(0f, 0f, 0f));
        // The heading is normalised before scaling, so each axis gets 3 / 1.414 = 2.12 m/s. Over 3
        // s that is about 6.4 m along X, and passing x = 4 shows that the blocked Z part did not
        // eat up the X part.
        Walk(cc, Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 3f, 3f);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.8f, 2.5f - cc.radius + 0.001f); // stopped by the wall...
        Assert.True(p.X > 4f, $"slid along it, x = {p.X}"); // ...and slid along it
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Walking_head_on_into_a_wall_stops_at_it()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 1f));
        var cc = Controller("Hero", Vector3.Zero);
        // Without the wall this walk would end at z = 9. Meeting the face squarely leaves no
        // sideways part, so X has to stay at 0.
        Walk(cc, new Vector3(0f, 0f, 3f), 3f);
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.85f, 2.0f);
        Assert.Equal(0f, p.X, 2);
    }

    [Fact]
    public void Climbs_a_step_lower_than_the_step_offset()
    {
        Floor();
        Box("Step", new Vector3(0f, 0.125f, 4f), new Vector3(4f, 0.25f, 4f)); // top at 0.25, front face at z = 2
        var cc = Controller("Hero", Vector3.Zero);
        // Covers up to 5 m, so ending past z = 3 means it is a metre or more beyond the step's
        // front face and not just touching it.
        Walk(cc, new Vector3(0f, 0f, 2f), 2.5f);
        var p = cc.Transform.Position;
        Assert.True(p.Z > 3f, $"walked onto the step, z = {p.Z}");
        Assert.InRange(p.Y, 0.25f, 0.25f + cc.skinWidth + 0.02f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Is_stopped_by_a_step_higher_than_the_step_offset()
    {
        Floor();
        Box("Ledge", new Vector3(0f, 0.3f, 4f), new Vector3(4f, 0.6f, 4f)); // top at 0.6
        var cc = Controller("Hero", Vector3.Zero);
        Walk(cc, new Vector3(0f, 0f, 2f), 2.5f);
        var p = cc.Transform.Position;
        // The front face is again at z = 2, so the controller is held in front of it, and the
        // height check below rules out a partial climb.
        Assert.InRange(p.Z, 1.3f, 1.55f);
        Assert.InRange(p.Y, 0f, 0.1f);
    }

    [Fact]
    public void Walks_up_a_ramp_within_the_slope_limit()
    {
        Floor();
        // 30 degrees: 4 deep, 2.31 high, rising towards +Z from z = 2.
        Ramp("Ramp", new Vector3(0f, 1.1547f, 4f), new Vector3(4f, 2.3094f, 4f));
        var cc = Controller("Hero", Vector3.Zero);
        // At most 4.4 m of travel, which ends before the ramp's top edge at z = 6, so the final
        // position is still on the slope.
        Walk(cc, new Vector3(0f, 0f, 2f), 2.2f);
        var p = cc.Transform.Position;
        Assert.True(p.Z > 4f, $"z = {p.Z}");
        // Height of the ramp under the controller's origin: at z = 4 it is 2 * 0.577 = 1.155.
        var surface = (p.Z - 2f) * MathF.Tan(30f * MathF.PI / 180f);
        // The band is wider above than below because a rounded bottom touches a slope beside its
        // lowest point. On 30 degrees that lifts it by radius * (1 / cos 30 - 1), about 0.155 of
        // the radius.
        Assert.InRange(p.Y, surface - 0.05f, surface + 0.2f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Is_stopped_by_a_slope_steeper_than_the_limit()
    {
        Floor();
        // 60 degrees: 2 deep, 3.46 high, rising towards +Z from z = 2.
        Ramp("Steep", new Vector3(0f, 1.732f, 3f), new Vector3(4f, 3.464f, 2f));
        var cc = Controller("Hero", Vector3.Zero);
        // Enough travel for 9 m, so only the slope can keep it near its foot at z = 2. The small
        // allowances in Y and Z leave room for the rounded bottom to ride up slightly.
        Walk(cc, new Vector3(0f, 0f, 3f), 3f);
        var p = cc.Transform.Position;
        Assert.True(p.Y < 0.35f, $"climbed to y = {p.Y}");
        Assert.True(p.Z < 2.2f, $"z = {p.Z}");
    }

    [Fact]
    public void Slides_off_a_slope_steeper_than_the_limit()
    {
        Floor();
        Ramp("Steep", new Vector3(0f, 1.732f, 3f), new Vector3(4f, 3.464f, 2f));
        // Dropped onto the middle of the 60 degree slope, standing still with the gravity push.
        var cc = Controller("Hero", new Vector3(0f, 2.5f, 3f));
        // The requested motion is straight down, so all movement towards -Z must come from how
        // Move deflects that push along the slope. The surface at z = 3 is 1.732 high, and the
        // controller has to come down from there to the foot at z = 2.
        Walk(cc, Vector3.Zero, 1f);
        var p = cc.Transform.Position;
        Assert.True(p.Y < 0.3f, $"still on the slope at y = {p.Y}");
        Assert.True(p.Z < 2.1f, $"z = {p.Z}");
    }

    [Fact]
    public void A_long_move_is_substepped_and_does_not_tunnel()
    {
        Floor();
        Box("Thin", new Vector3(0f, 1f, 5f), new Vector3(10f, 2f, 0.1f));
        var cc = Controller("Hero", Vector3.Zero);
        // Settles the controller on the floor first, so the long move starts from ordinary
        // contact.
        Walk(cc, Vector3.Zero, 0.1f);
        // One call that asks for 20 m, while the wall is only 0.1 thick, from z = 4.95 to 5.05.
        // Testing just the end point at z = 20 would miss it.
        cc.Move(new Vector3(0f, -0.1f, 20f));
        Assert.True(cc.Transform.Position.Z < 5f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Pushes_itself_out_of_a_collider_it_starts_inside()
    {
        Floor();
        var cc = Controller("Hero", new Vector3(0f, -0.3f, 0f)); // sunk into the floor
        Host.Step();
        // A single tiny move has to undo the whole 0.3 of sinking; the displacement itself points
        // further down.
        cc.Move(new Vector3(0f, -0.01f, 0f));
        Assert.True(cc.Transform.Position.Y > -0.01f, $"y = {cc.Transform.Position.Y}");
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Hits_a_ceiling_when_moving_up()
    {
        Floor();
        Box("Ceiling", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f)); // underside at 2.9
        var cc = Controller("Hero", Vector3.Zero);
        Host.Step();
        var flags = cc.Move(new Vector3(0f, 2f, 0f));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // Free movement would end at y = 2. The range fits a capsule whose top is about 2 above
        // its origin: 2.9 - 2 = 0.9, less a small gap.
        Assert.InRange(cc.Transform.Position.Y, 0.7f, 0.9f);
    }

    [Fact]
    public void Disabled_it_moves_the_position_directly_and_leaves_the_world()
    {
        Floor();
        Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 1f));
        var cc = Controller("Hero", Vector3.Zero);
        Host.Step();
        cc.Enabled = false;
        Assert.False(cc.IsInWorld);
        // Goes straight through the wall at z = 3: while disabled, Move adds the displacement
        // without any sweep and reports no contact.
        var flags = cc.Move(new Vector3(0f, 0f, 10f));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(10f, cc.Transform.Position.Z, 4);
        Assert.False(cc.isGrounded);
        var results = new Collider[2];
        // The probe spans y = 0.5 to 2.5 and z = 9 to 11, clear of floor and wall, so a count of
        // zero means the controller itself is out of the queries.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0f, 1.5f, 10f), 1f, results, LayerMask.All));

        // The hero's teleport: disable, set the position, enable.
        cc.Transform.Position = new Vector3(5f, 0f, -5f);
        cc.Enabled = true;
        // Found with no host step in between, so enabling puts the collider back at its new
        // position at once.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(5f, 1f, -5f), 0.5f, results, LayerMask.All));
        Walk(cc, Vector3.Zero, 0.2f);
        Assert.Equal(5f, cc.Transform.Position.X, 3);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Other_movers_pass_through_a_controller_with_detect_collisions_off_but_queries_see_it()
    {
        Floor();
        var hero = Controller("Hero", new Vector3(0f, 0f, 3f), layer: 9);
        hero.detectCollisions = false;
        var other = Controller("Other", Vector3.Zero, layer: 8);
        // Covers about 6 m along Z, straight through the hero standing at z = 3.
        Walk(other, new Vector3(0f, 0f, 3f), 2f);
        Assert.True(other.Transform.Position.Z > 5f);

        // It still collides when it moves itself, and queries find it.
        var blocker = Controller("Blocker", new Vector3(0f, 0f, 6f));
        // Unhindered it would go from z = 3 to z = 9. Stopping short of 5.2 shows that
        // detectCollisions does not switch off the controller's own sweeps.
        Walk(hero, new Vector3(0f, 0f, 3f), 2f);
        Assert.True(hero.Transform.Position.Z < 5.2f);
        var results = new Collider[2];
        // The mask admits layer 9 alone, so the other controllers nearby cannot add to the count.
        Assert.Equal(1, Physics.OverlapSphere(hero.Transform.Position + Vector3.UnitY, 0.2f, results, LayerMask.Of(9)));
        Assert.NotNull(blocker);
    }

    [Fact]
    public void The_layer_matrix_lets_chosen_layers_pass_through()
    {
        Floor();
        Box("Ghost wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 1f), layer: 5);
        var cc = Controller("Hero", Vector3.Zero, layer: 9);
        Physics.IgnoreLayerCollision(9, 5);
        // Set as (9, 5) and read as (5, 9): the order of the two layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(5, 9));
        Walk(cc, new Vector3(0f, 0f, 3f), 2f);
        Assert.True(cc.Transform.Position.Z > 4f);
        Physics.IgnoreLayerCollision(9, 5, ignore: false);
        // The hero is past the wall by now, near z = 6. Walking back 6 m would end near z = 0, but
        // the wall collides again and its far face at z = 3.5 holds the hero on that side.
        Walk(cc, new Vector3(0f, 0f, -3f), 2f);
        Assert.True(cc.Transform.Position.Z > 3.4f, $"z = {cc.Transform.Position.Z}");
    }

}
