using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Culling;
using Duskwend.Desktop.Rendering.Gpu;
using Duskwend.Desktop.Rendering.Shadows;
using Duskwend.Engine.Core;

namespace Duskwend.Desktop.Rendering;

/// <summary>Everything the passes of one frame share: the views, the light, the environment and the lists to draw.</summary>
internal sealed class FrameContext
{
    public FrameContext(RenderWorld scene, GpuResources gpu, DrawStats stats, RenderSettings settings)
    {
        Scene = scene;
        Gpu = gpu;
        Stats = stats;
        Settings = settings;
        PointLights = new Lighting.PointLightSet(settings.PointLights);
        PointLightPositions = new Vector4[settings.PointLights];
        PointLightColors = new Vector3[settings.PointLights];
    }

    public RenderWorld Scene { get; }

    public GpuResources Gpu { get; }

    public DrawStats Stats { get; }

    public RenderSettings Settings { get; }

    public World? World;

    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Matrix4x4 ViewProjection;
    public Matrix4x4 InverseViewProjection;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Vector3 CameraRight;
    public Vector3 CameraUp;
    public float FieldOfView;
    public float Near;
    public float Far;
    public Frustum CameraFrustum;

    public bool ShadowsOn;

    /// <summary>True when the shadow pass draws this frame (see <see cref="RenderSettings.ShadowInterval"/>).</summary>
    public bool RenderShadow;
    /// <summary>The light's view the shadow pass renders this frame.</summary>
    public ShadowView Shadow;

    /// <summary>The light's view of the shadow map the lit passes sample (last frame's, see <see cref="GpuResources.SampledShadowMap"/>).</summary>
    public ShadowView SampledShadow;

    /// <summary>False until a shadow map has been rendered with the current settings.</summary>
    public bool HasSampledShadow;
    public Frustum LightFrustum;
    public Vector3 SunDirection = -Vector3.UnitY;
    public Vector3 SunColor;

    public Vector3 AmbientSky;

    /// <summary>The rim light of the moving meshes (characters) at their silhouettes.</summary>
    public Vector3 CharacterRim;
    public Vector3 AmbientGround;
    public Vector3 SkyTop;
    public Vector3 SkyHorizon;
    public Vector3 FogColor;
    public Vector3 FogGlow;
    public float FogStart;
    public float FogEnd;

    /// <summary>The programs' fog range: where it starts and one over its depth, so no pixel divides.</summary>
    public Vector2 FogUniform => new(FogStart, 1f / MathF.Max(FogEnd - FogStart, 1e-3f));

    /// <summary>The frame's point lights to pick each draw's from.</summary>
    public readonly Lighting.PointLightSet PointLights;

    /// <summary>The lights of the draw being issued, as the lit program's uniform arrays take them.</summary>
    public readonly Vector4[] PointLightPositions;
    public readonly Vector3[] PointLightColors;

    /// <summary>This frame's batch of moving opaque meshes.</summary>
    public MeshBatch MovingBatch { get; } = new();

    /// <summary>
    /// True when the 3D picture is drawn straight onto the window (render scale 1): one full-screen copy less,
    /// which matters on a software rasteriser.
    /// </summary>
    public bool Direct;

    /// <summary>
    /// x: 1 when the lit and sky programs finish the colour themselves; y: the brightness lift of the finished
    /// colour; zw: one over the picture size.
    /// </summary>
    public Vector4 FinishUniform;

    public int TargetWidth;
    public int TargetHeight;
    public int WindowWidth;
    public int WindowHeight;
}
