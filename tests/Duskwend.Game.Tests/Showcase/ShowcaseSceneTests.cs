using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Game.Showcase;

namespace Duskwend.Game.Tests.Showcase;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ShowcaseSceneTests() => host.LoadScene("Showcase");

    public void Dispose() => host.Dispose();

    private SceneObject Knight => host.World.Find("Knight")!;

    [Fact]
    public void The_scene_loads_with_camera_sun_environment_and_a_knight_of_bones()
    {
        host.Step();

        var camera = host.World.MainCamera;
        Assert.NotNull(camera);
        Assert.NotNull(host.World.FindObjectOfType<RenderEnvironment>());
        var lights = new List<Light>();
        host.World.FindObjectsOfType(lights);
        Assert.Contains(lights, l => l.kind == LightKind.Directional && l.shadows);
        Assert.Contains(lights, l => l.kind == LightKind.Point);
        foreach (var bone in (string[])["Hips", "Spine", "Chest", "Head", "Helmet", "UpperArm.L", "LowerArm.L", "Hand.L", "Shield",
                     "UpperArm.R", "LowerArm.R", "Hand.R", "Sword", "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R"])
        {
            Assert.True(Knight.Transform.FindDeep(bone) is not null, $"the knight has no '{bone}'");
        }

        var parts = new List<MeshRenderer>();
        Knight.GetComponentsInChildren(parts);
        Assert.True(parts.Count > 30, $"the knight has only {parts.Count} parts");
    }

    [Fact]
    public void The_knight_walks_its_loop_up_the_ramp_swinging_its_legs_and_the_camera_follows()
    {
        var walker = Knight.GetComponent<ShowcaseWalker>()!;
        var walk = Knight.GetComponent<ProceduralWalk>()!;
        var thigh = Knight.Transform.FindDeep("UpperLeg.L")!;
        var start = Knight.Transform.Position;
        var highest = 0f;
        var thighAngles = new HashSet<int>();

        // Twenty seconds: far enough to climb the south ramp and cross the platform.
        for (var frame = 0; frame < 1200; frame++)
        {
            host.Step();
            highest = MathF.Max(highest, Knight.Transform.Position.Y);
            thighAngles.Add((int)MathF.Round(thigh.LocalEulerAngles.X));
        }

        Assert.True(Vector3.Distance(start, Knight.Transform.Position) > 5f, "the knight did not get anywhere");
        Assert.Equal(1.5f, highest, 1);
        Assert.True(walker.TargetIndex > 3, $"still walking to waypoint {walker.TargetIndex}");
        Assert.True(walk.WalkWeight > 0.9f);
        Assert.True(thighAngles.Count > 20, "the legs do not swing");
        var camera = host.World.MainCamera!.Transform;
        var toKnight = Knight.Transform.Position - camera.Position;
        Assert.InRange(toKnight.Length(), 4f, 12f);
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(toKnight)) > 0.9f, "the camera does not look at the knight");
    }

    [Fact]
    public void A_walker_without_a_path_stands_still_and_says_why()
    {
        var obj = ObjectBuilder.Create(host.World, "Lost").With<ShowcaseWalker>().With<ProceduralWalk>().Build();

        host.Step(10);

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.True(host.LogLines.Contains("needs at least two waypoints"));
        Assert.True(host.LogLines.Contains("no bone 'Hips'"));
    }
}
