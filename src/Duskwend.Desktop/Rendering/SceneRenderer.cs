using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Desktop.Rendering.Gpu;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Desktop.Rendering.Shadows;
using Duskwend.Engine.Core;
using EngineColor = Duskwend.Engine.Mathematics.Color;
using Duskwend.Engine.Rendering;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering;

/// <summary>
/// Draws a world: walks it into the render lists, sets up the frame's views and light, then runs the render
/// passes stage by stage. New kinds of drawing (particles, trails, world text, UI canvases) are new passes.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly RenderEnvironment DefaultEnvironment = new();
    private readonly List<IRenderPass> passes = [];
    private readonly RenderWorld scene = new();
    private readonly FrameContext frame;
    private long shadowFrame;

    public SceneRenderer(RenderSettings settings)
    {
        Settings = settings;
        Gpu = new GpuResources(settings);
        frame = new FrameContext(scene, Gpu, Stats, settings);
        Add(new ShadowPass());
        Add(new OpaquePass());
        Add(new SkyPass());
        Add(new TransparentPass());
        Add(new EffectsPass());
        Add(new CompositePass());
    }

    public RenderSettings Settings { get; }

    public GpuResources Gpu { get; }

    public DrawStats Stats { get; } = new();

    public RenderWorld Scene => scene;

    public FrameContext Frame => frame;

    /// <summary>Where the benchmark's section times go; null when nobody measures.</summary>
    public Diagnostics.FrameProfile? Profile { get; set; }

    /// <summary>Adds a pass at the end of its stage.</summary>
    public void Add(IRenderPass pass) => passes.Add(pass);

    /// <summary>Draws the frame: the shadow map, the 3D picture, then the screen passes onto the window.</summary>
    public void Render(World world, int windowWidth, int windowHeight)
    {
        Stats.Reset();
        scene.Sync(world);
        var (width, height) = Settings.TargetSize(windowWidth, windowHeight);
        var direct = width == windowWidth && height == windowHeight;
        if (!direct)
        {
            Gpu.EnsureTarget(width, height);
        }

        frame.Direct = direct;
        frame.FinishUniform = new Vector4(direct ? 1f : 0f, Rendering.Brightness.Lift(Settings.Brightness), 1f / width, 1f / height);
        frame.World = world;
        frame.TargetWidth = width;
        frame.TargetHeight = height;
        frame.WindowWidth = windowWidth;
        frame.WindowHeight = windowHeight;
        SetUpView((float)width / height);
        SetUpEnvironment();
        SetUpSun();
        SetUpPointLights();
        // The sun's view is redrawn every other frame by default: at 60 frames a second a shadow one frame old
        // does not show, and the software rasteriser gets half the shadow work.
        shadowFrame++;
        frame.RenderShadow = frame.ShadowsOn && (!frame.HasSampledShadow || Settings.ShadowInterval <= 1 || shadowFrame % Settings.ShadowInterval == 0);
        scene.BatchMoving(frame.MovingBatch, frame.CameraFrustum, frame.LightFrustum, frame.RenderShadow, frame.CameraPosition);
        Profile?.Lap(Diagnostics.FrameSection.RenderLists);

        var firstShadow = frame.ShadowsOn && !frame.HasSampledShadow;
        if (firstShadow)
        {
            // The first frame has nothing older to sample: it samples the map just drawn.
            RunStage(RenderStage.Offscreen);
            frame.SampledShadow = frame.Shadow;
            frame.HasSampledShadow = true;
            Gpu.SwapShadowMaps();
        }
        else if (!frame.ShadowsOn)
        {
            frame.HasSampledShadow = false;
        }

        if (direct)
        {
            Rlgl.Viewport(0, 0, width, height);
        }
        else
        {
            Raylib.BeginTextureMode(Gpu.Target);
        }

        Rlgl.ClearColor(ToByte(frame.FogColor.X), ToByte(frame.FogColor.Y), ToByte(frame.FogColor.Z), 255);
        Rlgl.EnableDepthMask();
        GlExtras.ClearDepthAndStencil(Settings.ClearColor);
        Gpu.PrepareScenePrograms(LitSetup.Constants(frame), SkyPass.Constants(frame));
        RunStage(RenderStage.Opaque);
        // The solid geometry is most of the rasteriser's work: it starts on it now, while this thread goes on
        // with the sun's view for the next frame, the sky, the effects and the interface.
        Rlgl.DrawRenderBatchActive();
        if (Settings.FlushAfterOpaque)
        {
            GlExtras.Flush();
        }

        Profile?.Lap(Diagnostics.FrameSection.OpaquePass);
        if (frame.RenderShadow && !firstShadow)
        {
            RunStage(RenderStage.Offscreen);
            BindPicture(direct, width, height);
        }

        Profile?.Lap(Diagnostics.FrameSection.ShadowPass);
        RunStage(RenderStage.World);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        if (!direct)
        {
            Raylib.EndTextureMode();
        }

        Profile?.Lap(Diagnostics.FrameSection.WorldPasses);
        RunStage(RenderStage.Screen);
        if (frame.RenderShadow && !firstShadow)
        {
            // What was drawn this frame is sampled next frame.
            frame.SampledShadow = frame.Shadow;
            Gpu.SwapShadowMaps();
        }

        Rlgl.DrawRenderBatchActive();
        Profile?.Lap(Diagnostics.FrameSection.ScreenPasses);
    }

    /// <summary>Goes back to drawing into the 3D picture (the window itself, or the render target) after the sun's view.</summary>
    private void BindPicture(bool direct, int width, int height)
    {
        if (direct)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(Gpu.Target.Id);
        }

        Rlgl.Viewport(0, 0, width, height);
    }

    private void RunStage(RenderStage stage)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            if (passes[i].Stage == stage)
            {
                passes[i].Render(frame);
            }
        }
    }

    private void SetUpView(float aspect)
    {
        Vector3 eye, forward, up;
        float fov, near, far;
        var camera = scene.Camera;
        if (camera is not null)
        {
            var t = camera.Transform;
            eye = t.Position;
            forward = t.Forward;
            up = t.Up;
            fov = Math.Clamp(camera.fieldOfView, 5f, 170f);
            near = MathF.Max(0.01f, camera.nearClip);
            far = MathF.Max(near + 0.1f, camera.farClip);
        }
        else
        {
            // No main camera: look at the whole scene from above one corner.
            var bounds = scene.SceneBounds.IsEmpty ? new Bounds(new Vector3(-5f), new Vector3(5f)) : scene.SceneBounds;
            var centre = bounds.Center;
            var reach = MathF.Max(4f, (bounds.Max - bounds.Min).Length() * 0.6f);
            eye = centre + Vector3.Normalize(new Vector3(-0.6f, 0.55f, -0.8f)) * reach;
            forward = Vector3.Normalize(centre - eye);
            up = Vector3.UnitY;
            fov = 60f;
            near = 0.1f;
            far = reach * 4f;
        }

        frame.CameraPosition = eye;
        frame.CameraForward = forward;
        frame.FieldOfView = fov;
        frame.Near = near;
        frame.Far = far;
        frame.View = CoordinateSpace.View(eye, forward, up);
        frame.CameraRight = new Vector3(frame.View.M11, frame.View.M21, frame.View.M31);
        frame.CameraUp = new Vector3(frame.View.M12, frame.View.M22, frame.View.M32);
        frame.Projection = CoordinateSpace.Perspective(fov, aspect, near, far);
        frame.ViewProjection = frame.View * frame.Projection;
        Matrix4x4.Invert(frame.ViewProjection, out frame.InverseViewProjection);
        frame.CameraFrustum = Frustum.FromViewProjection(frame.ViewProjection);
    }

    private void SetUpEnvironment()
    {
        var e = scene.Environment ?? DefaultEnvironment;
        var ambient = ToVector(e.ambient);
        frame.AmbientSky = ambient * 1.1f;
        frame.AmbientGround = ambient * 0.55f;
        frame.CharacterRim = e.characterRim.A > 0f ? ToVector(e.characterRim) * e.characterRim.A : frame.AmbientSky * LitSetup.CharacterRim;
        frame.SkyTop = ToVector(e.skyTop);
        frame.SkyHorizon = ToVector(e.skyHorizon);
        frame.FogColor = ToVector(e.fogColor);
        frame.FogStart = e.fogStart;
        frame.FogEnd = MathF.Max(e.fogStart + 0.01f, e.fogEnd);
    }

    private void SetUpSun()
    {
        var sun = scene.Sun;
        if (sun is null)
        {
            frame.SunDirection = -Vector3.UnitY;
            frame.SunColor = Vector3.Zero;
            frame.FogGlow = Vector3.Zero;
            frame.ShadowsOn = false;
        }
        else
        {
            var direction = sun.Transform.Forward;
            frame.SunDirection = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
            frame.SunColor = ToVector(sun.color) * MathF.Max(0f, sun.intensity);
            frame.FogGlow = frame.SunColor * 0.3f;
            frame.ShadowsOn = Settings.Shadows && sun.shadows && sun.intensity > 0f;
        }

        if (frame.ShadowsOn)
        {
            frame.Shadow = ShadowFit.Fit(
                frame.CameraPosition, frame.CameraForward, frame.FieldOfView, (float)frame.TargetWidth / frame.TargetHeight,
                frame.Near, MathF.Min(Settings.ShadowDistance, frame.Far), frame.SunDirection, Gpu.ShadowMap.Size);
            frame.LightFrustum = Frustum.FromViewProjection(frame.Shadow.ViewProjection);
        }
        else
        {
            frame.Shadow = new ShadowView(Matrix4x4.Identity, Matrix4x4.Identity, 1f, 0f);
            frame.LightFrustum = default;
        }
    }

    private void SetUpPointLights()
    {
        var lights = scene.PointLights;
        var set = frame.PointLights;
        set.Clear();
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.intensity > 0f)
            {
                set.Offer(light.Transform.Position, light.range, ToVector(light.color) * light.intensity, frame.CameraPosition);
            }
        }
    }

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var pass in passes)
        {
            pass.Dispose();
        }

        Gpu.Dispose();
    }
}
