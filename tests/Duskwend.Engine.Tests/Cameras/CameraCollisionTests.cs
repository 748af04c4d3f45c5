using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;

namespace Duskwend.Engine.Tests.Cameras;

public sealed class CameraCollisionTests : IDisposable
{
    private const int WallLayer = 15;
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    private readonly Transform hero;

    public CameraCollisionTests()
    {
        hero = ObjectBuilder.Create(host.World, "Hero").At(Vector3.Zero).Build().Transform;
    }

    public void Dispose() => host.Dispose();

    private void Wall(float z, int layer = WallLayer) =>
        ObjectBuilder.Create(host.World, "Wall").Tagged(SceneObject.Untagged, layer).At(new Vector3(0f, 2f, z))
            .With(out BoxCollider _, b => b.size = new Vector3(10f, 4f, 0.4f)).Build();

    private VirtualCamera Camera(LayerMask collideWith, LayerMask passThrough = default)
    {
        ObjectBuilder.Create(host.World, "Cam").With(out VirtualCamera cam, c =>
        {
            c.follow = hero;
            c.lookAt = hero;
            c.lookAtOffset = new Vector3(0f, 1.2f, 0f);
            c.followOffset = new Vector3(0f, 1.2f, -6f);
            c.collideWith = collideWith;
            c.passThrough = passThrough;
        }).Build();
        host.Step();
        return cam;
    }

    [Theory]
    [InlineData(-3f, true, -2.5f)] // a wall 3 m behind: the camera stops in front of it (wall face at -2.8, radius 0.3)
    [InlineData(-3f, false, -6f)] // no collision layers: it stays behind the wall
    [InlineData(-8f, true, -6f)] // the wall is beyond the camera: nothing to push
    public void A_wall_between_target_and_camera_pushes_the_camera_in(float wallZ, bool collide, float expectedZ)
    {
        Wall(wallZ);

        var cam = Camera(collide ? LayerMask.Of(WallLayer) : LayerMask.None);

        Assert.Equal(expectedZ, cam.State.Position.Z, 1);
    }

    [Fact]
    public void Walls_of_other_layers_are_passed_through()
    {
        Wall(-3f, layer: 9);

        var cam = Camera(LayerMask.Of(WallLayer));

        Assert.Equal(-6f, cam.State.Position.Z, 1);
    }

    [Fact]
    public void A_body_of_a_pass_through_layer_never_pushes_though_the_collision_layers_name_it()
    {
        const int enemyLayer = 9;
        Wall(-3f, layer: enemyLayer);
        Wall(-4.5f);

        var cam = Camera(LayerMask.Of(WallLayer).With(enemyLayer), passThrough: LayerMask.Of(enemyLayer));

        // The enemy's body 3 m behind is passed; the wall behind it still stops the camera.
        Assert.Equal(-4.0f, cam.State.Position.Z, 1);
    }

    [Fact]
    public void Against_the_wall_the_camera_keeps_in_front_of_the_far_side_of_the_gap()
    {
        // The wall's face is 0.1 m behind the aim point, closer than the camera's radius.
        Wall(-0.3f);

        var cam = Camera(LayerMask.Of(WallLayer));

        Assert.InRange(cam.State.Position.Z, -0.1f, 0f);
    }
}
