/*
 * Checks what happens to a controller that falls below the level: Move puts it back on the last
 * ground it stood on, or where it entered the world if it never had any. The plane's height
 * follows from the resting colliders in the world, unless an enabled KillPlane component sets it.
 * The tests make a controller fall by walking it off a small floor, placing it over nothing or
 * removing the platform beneath it.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Physics;

public sealed class KillPlaneTests : PhysicsFixture
{
    [Fact]
    public void Walking_off_the_level_it_is_put_back_on_its_last_ground_with_one_log_line()
    {
        Floor(half: 5f); // bottom at y = -1, so the plane lies at -6
        Assert.Equal(-1f - PhysicsWorld.KillPlaneMargin, Physics.KillPlaneHeight, 4);
        var hero = Controller("Hero", new Vector3(0f, 0f, 3f));
        var putBack = 0;
        hero.OnPutBack.Subscribe(_ => putBack++);
        var lastGround = Vector3.Zero;
        var fall = 0f;
        // The floor ends at z = 5, about 40 frames away at 0.05 m each. The loop stops at the
        // first return, before the hero could walk off a second time.
        for (var frame = 0; frame < 240 && putBack == 0; frame++)
        {
            Host.Step();
            fall = hero.isGrounded ? 0f : fall + -9.8f / 60f;
            // The extra 0.01 keeps pressing the hero down while fall is zero, so that a move on
            // the floor still meets it.
            hero.Move(new Vector3(0f, fall / 60f - 0.01f, 3f / 60f));
            if (hero.isGrounded)
            {
                // Read after Move, so it mirrors the position the controller should remember for
                // itself.
                lastGround = hero.Transform.Position;
            }
        }

        Assert.Equal(1, putBack);
        Assert.Equal(lastGround, hero.Transform.Position);
        Assert.True(lastGround.Z > 4f, $"last ground at {lastGround}");
        Assert.Single(Host.LogLines.Lines, l => l.Message.Contains("Hero fell out of the level", StringComparison.Ordinal));

        // Back on the floor, it stands there again.
        Walk(hero, Vector3.Zero, 0.5f);
        Assert.True(hero.isGrounded);
    }

    [Fact]
    public void Never_on_the_ground_it_goes_back_where_it_entered_the_world()
    {
        Floor(half: 5f);
        var hero = Controller("Hero", new Vector3(20f, 3f, 0f)); // above nothing
        Host.Step();
        // One move from y = 3 to y = -9, past the plane at -6.
        hero.Move(new Vector3(0f, -12f, 0f));
        Assert.Equal(new Vector3(20f, 3f, 0f), hero.Transform.Position);
        Assert.False(hero.isGrounded);
    }

    [Fact]
    public void Ground_that_moves_is_no_safe_place()
    {
        Floor(half: 5f);
        var platform = Box("Platform", new Vector3(20f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        platform.movable = true;
        platform.Enabled = false;
        platform.Enabled = true; // enters again as a moving collider
        var hero = Controller("Hero", Vector3.Zero);
        // This contact at the origin is the ground the hero must return to later.
        Walk(hero, Vector3.Zero, 0.2f); // stands on the level
        hero.Enabled = false;
        hero.Transform.Position = new Vector3(20f, 0f, 0f);
        hero.Enabled = true;
        Walk(hero, Vector3.Zero, 0.2f); // stands on the platform
        Assert.True(hero.isGrounded);

        platform.Object.SetActive(false);
        // The hero drops at 9.8 m/s and crosses the plane well within the 3 s, leaving time to
        // settle.
        Walk(hero, Vector3.Zero, 3f);
        // Neither the platform nor the point at x = 20 where he last entered the world is used;
        // fixed ground seen earlier wins over both.
        Assert.True(Vector3.Distance(hero.Transform.Position, Vector3.Zero) < 0.2f, $"put back at {hero.Transform.Position}");
    }

    [Fact]
    public void A_kill_plane_component_overrides_the_default_while_it_is_enabled()
    {
        Floor(half: 5f);
        var deflt = Physics.KillPlaneHeight;
        ObjectBuilder.Create(World, "Abyss").With(out KillPlane plane, k => k.height = -2f).Build();
        Assert.Equal(-2f, Physics.KillPlaneHeight);
        plane.Enabled = false;
        Assert.Equal(deflt, Physics.KillPlaneHeight);

        // With no resting geometry at all there is nothing to fall out of.
        World.Find("Floor")!.SetActive(false);
        // No position lies below negative infinity, so nothing is ever put back.
        Assert.Equal(float.NegativeInfinity, Physics.KillPlaneHeight);
    }
}
