/*
 * Loads the showcase scene in a headless host and checks what a player would see and hear in it:
 * the objects and the HUD right after loading, then twenty seconds of the knight walking its loop,
 * then a swing set off by input. The constructor puts in a recording audio backend and loads the
 * scene, and the tests then drive time themselves by stepping the host. Sounds are judged from the
 * recorder and everything else from the live world. The last test builds its own walker beside the
 * scene to see how one without a path behaves.
 */
using System.Numerics;
using Duskwend.Engine.Animation;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Rendering;
using Duskwend.Engine.UI;
using Duskwend.Game.Showcase;

namespace Duskwend.Game.Tests.Showcase;

public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingAudioBackend audio = new();

    public ShowcaseSceneTests()
    {
        // The recorder goes in before the scene loads, because the music plays from the start and
        // a later swap would miss its first play.
        host.World.GetSystem<AudioSystem>().Backend = audio;
        host.LoadScene("Showcase");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up by name on each use, so a scene without an object called Knight fails at the first
    /// use of the result.
    /// </summary>
    private SceneObject Knight => host.World.Find("Knight")!;

    [Fact]
    public void The_scene_loads_with_camera_sun_environment_hud_and_a_knight_of_bones()
    {
        host.Step();

        var camera = host.World.MainCamera;
        Assert.NotNull(camera);
        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.NotNull(host.World.FindObjectOfType<RenderEnvironment>());
        var lights = new List<Light>();
        host.World.FindObjectsOfType(lights);
        Assert.Contains(lights, l => l.kind == LightKind.Directional && l.shadows);
        Assert.Contains(lights, l => l.kind == LightKind.Point);
        foreach (var bone in (string[])["Hips", "Spine", "Chest", "Head", "Helmet", "UpperArm.L", "LowerArm.L", "Hand.L", "Shield",
                     "UpperArm.R", "LowerArm.R", "Hand.R", "Sword", "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R"])
        {
            // The message carries the bone's name, since a bare failure inside the loop would not
            // say which of the names is missing.
            Assert.True(Knight.Transform.FindDeep(bone) is not null, $"the knight has no '{bone}'");
        }

        var parts = new List<MeshRenderer>();
        Knight.GetComponentsInChildren(parts);
        Assert.True(parts.Count > 30, $"the knight has only {parts.Count} parts");
        // The list above checks the skeleton by name; this one asks the animator, which knows the
        // bones its own clips want and did not find.
        Assert.Empty(Knight.GetComponent<Animator>()!.MissingBones);

        // The HUD: a screen canvas with the stick bottom-left and the four round buttons bottom-right, each bound to its action.
        var ui = host.World.GetSystem<UISystem>();
        Assert.Contains(ui.Canvases, c => c.renderMode == CanvasRenderMode.ScreenSpaceOverlay);
        var stick = host.World.FindObjectOfType<FixedJoystick>()!;
        var stickRect = stick.GetComponent<UIRect>()!.ScreenRect;
        // The tests take 640 and 360 as the middle of the screen. Y grows downward, so a centre
        // above 360 lies in the lower half: a stick at (150, 560) passes as bottom-left.
        Assert.True(stickRect.Center.X < 640f && stickRect.Center.Y > 360f, $"the stick is at {stickRect}");
        foreach (var (name, action, sprite) in (ReadOnlySpan<(string, string, string)>)[("Attack", "Attack", "sword"), ("Block", "Block", "shield"), ("Heal", "Heal", "potion"), ("LockOn", "LockOn", "lockon_reticle")])
        {
            var button = host.World.Find($"HUD/{name}")!;
            Assert.Equal(action, button.GetComponent<InputActionBinding>()!.action);
            Assert.Equal(sprite, button.Transform.Find("Icon")!.Object.GetComponent<UIImage>()!.sprite!.Name);
            var r = button.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(r.Center.X > 640f && r.Center.Y > 360f, $"{name} is at {r}");
        }

        // The guard carries the bar over its head and the lock-on reticle; the music plays from the start.
        var guard = host.World.FindObjectOfType<WorldBar>()!.Object;
        Assert.Equal("Guard", guard.Name);
        // The fill must be strictly partial: an empty or a full bar would pass for one that was
        // never set.
        Assert.InRange(guard.GetComponent<WorldBar>()!.Fill, 0.01f, 0.99f);
        Assert.Equal("lockon_reticle", guard.GetComponent<WorldMarker>()!.sprite!.Name);
        Assert.Contains(audio.Played, v => v.Clip.Name == "Music_Calm" && v.Loop);
    }

    [Fact]
    public void The_knight_walks_its_loop_by_its_clips_swings_with_a_trail_and_steps_with_sound()
    {
        var knight = Knight.GetComponent<ShowcaseKnight>()!;
        var walker = Knight.GetComponent<ShowcaseWalker>()!;
        var animator = Knight.GetComponent<Animator>()!;
        var thigh = Knight.Transform.FindDeep("UpperLeg.L")!;
        var trail = Knight.Transform.FindDeep("Sword")!.Object.GetComponent<TrailRenderer>()!;
        var bonfire = host.World.Find("Props/Bonfire/FireFlames")!.GetComponent<ParticleSystem>()!;
        var start = Knight.Transform.Position;
        var highest = 0f;
        // Angles are rounded to whole degrees before they go into the set, so a thigh at rest that
        // jitters by a fraction adds one entry or two, while a swinging one adds many.
        var thighAngles = new HashSet<int>();
        var mostTrailPoints = 0;
        var sawAttack = false;

        // Twenty seconds: far enough to climb the south ramp and cross the platform, and to swing at least once.
        for (var frame = 0; frame < 1200; frame++)
        {
            // Peaks and sightings are gathered on every frame, because the climb, the trail and
            // the attack state come and go and may be over by the last frame.
            host.Step();
            highest = MathF.Max(highest, Knight.Transform.Position.Y);
            thighAngles.Add((int)MathF.Round(thigh.LocalEulerAngles.X));
            mostTrailPoints = Math.Max(mostTrailPoints, trail.Points.Length);
            sawAttack |= animator.IsCurrentState("Attack");
        }

        Assert.True(Vector3.Distance(start, Knight.Transform.Position) > 5f, "the knight did not get anywhere");
        // Compared at one decimal place, so the highest point must round to 1.5: 1.48 passes and
        // 1.6 fails. This shows that the knight climbed to the platform and neither sank into it
        // nor floated above it.
        Assert.Equal(1.5f, highest, 1);
        Assert.True(walker.TargetIndex > 3, $"still walking to waypoint {walker.TargetIndex}");
        Assert.True(thighAngles.Count > 20, "the legs do not swing");
        Assert.True(sawAttack && knight.Hits > 0, "the knight never swung");
        Assert.True(mostTrailPoints > 3, "the sword left no trail");
        Assert.True(knight.Steps > 20, $"only {knight.Steps} footsteps");
        Assert.Contains(audio.Played, v => v.Clip.Name == "Ground_Step1" && v.Spatial);
        Assert.Contains(audio.Played, v => v.Clip.Name == "Ground_Step2");
        Assert.True(bonfire.ParticleCount > 10, "the bonfire has no flames");
        Assert.Equal(0, host.World.ErrorCount);
        var camera = host.World.MainCamera!.Transform;
        var toKnight = Knight.Transform.Position - camera.Position;
        Assert.InRange(toKnight.Length(), 4f, 12f);
        // The dot of two unit vectors is the cosine of the angle between them; above 0.9 means the
        // knight is within about 26 degrees of the middle of the view.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(toKnight)) > 0.9f, "the camera does not look at the knight");
    }

    [Fact]
    public void The_attack_key_presses_the_attack_button_which_swings_the_sword()
    {
        var knight = Knight.GetComponent<ShowcaseKnight>()!;
        // The key is scheduled two frames ahead of the current one, so the press begins during the
        // steps below and not before them.
        host.Hold("Attack", host.Frame + 2, 3);

        host.Step(60);

        // Exactly one hit in the second that was stepped: a held key that swung again, or a key
        // and button that both swung, would give two.
        Assert.Equal(1, knight.Hits);
    }

    [Fact]
    public void A_walker_without_a_path_stands_still_and_says_why()
    {
        // This object has neither waypoints nor an Animator, so the two components must both log
        // their complaint, and the position must stay at the origin where the object was made.
        var obj = ObjectBuilder.Create(host.World, "Lost").With<ShowcaseWalker>().With<ShowcaseKnight>().Build();

        host.Step(10);

        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.True(host.LogLines.Contains("needs at least two waypoints"));
        Assert.True(host.LogLines.Contains("no Animator"));
    }
}
