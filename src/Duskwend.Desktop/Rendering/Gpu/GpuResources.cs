using System.Numerics;
using Duskwend.Desktop.Rendering.Batching;
using Duskwend.Desktop.Rendering.Geometry;
using Duskwend.Desktop.Rendering.Textures;
using Duskwend.Engine.Rendering;
using Raylib_cs;

namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>The uniform locations of the lit program.</summary>
internal sealed class LitUniforms(ShaderProgram p)
{
    public readonly int ViewProjection = p.Location("viewProjection");
    public readonly int LightViewProjection = p.Location("lightViewProjection");
    public readonly int ShadowNormalOffset = p.Location("shadowNormalOffset");
    public readonly int RimColor = p.Location("rimColor");
    public readonly int SunDirection = p.Location("sunDirection");
    public readonly int SunColor = p.Location("sunColor");
    public readonly int AmbientSky = p.Location("ambientSky");
    public readonly int AmbientGround = p.Location("ambientGround");
    public readonly int FogColor = p.Location("fogColor");
    public readonly int FogGlow = p.Location("fogGlow");
    public readonly int FogRange = p.Location("fogRange");
    public readonly int CameraPosition = p.Location("cameraPosition");
    public readonly int ShadowMap = p.Location("shadowMap");
    public readonly int DetailMap = p.Location("detailMap");
    public readonly int ShadowParams = p.Location("shadowParams");
    public readonly int PointLightPositions = p.Location("pointLightPositions");
    public readonly int PointLightColors = p.Location("pointLightColors");
    public readonly int PointLightCount = p.Location("pointLightCount");
    public readonly int Finish = p.Location("finish");
}

/// <summary>The uniform locations of the sky program (the scene's ones are missing from a specialised build).</summary>
internal sealed class SkyUniforms(ShaderProgram p)
{
    public readonly int InverseViewProjection = p.Location("inverseViewProjection");
    public readonly int CameraPosition = p.Location("cameraPosition");
    public readonly int SkyTop = p.Location("skyTop");
    public readonly int SkyHorizon = p.Location("skyHorizon");
    public readonly int FogColor = p.Location("fogColor");
    public readonly int FogGlow = p.Location("fogGlow");
    public readonly int SunDirection = p.Location("sunDirection");
    public readonly int SunColor = p.Location("sunColor");
    public readonly int Finish = p.Location("finish");
}

/// <summary>The uniform locations of the effect program.</summary>
internal sealed class EffectUniforms(ShaderProgram p)
{
    public readonly ShaderProgram Program = p;
    public readonly int ViewProjection = p.Location("viewProjection");
    public readonly int CameraPosition = p.Location("cameraPosition");
    public readonly int FogRange = p.Location("fogRange");
    public readonly int FogColor = p.Location("fogColor");
    public readonly int Finish = p.Location("finish");
    public readonly int Texture = p.Location("texture0");
}

/// <summary>
/// The GPU objects every pass shares: programs, the detail texture, the shadow map, one mesh per primitive for
/// single draws, a full-screen triangle and the 3D picture's render target. Made once the window is open.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly GpuMesh[] primitives;
    private readonly ShadowMap[] shadowMaps;
    private int shadowWrite;
    private readonly List<GpuMesh> batchMeshes = [];
    private RenderTexture2D target;

    /// <summary>Frames the scene's constants must hold before the lit and sky programs are specialised for them.</summary>
    public const int SpecialiseAfterFrames = 30;

    public GpuResources(RenderSettings settings)
    {
        GlExtras.Resolve();
        shadowMaps = [new ShadowMap(settings.ShadowMapSize), new ShadowMap(settings.ShadowMapSize)];
        var hardwareShadow = shadowMaps[0].HardwareCompare;
        var pointLights = settings.PointLights;
        var specialise = settings.SpecialisedPrograms;
        LitPrograms = new SpecialisedProgram<LitConstants, LitUniforms>(
            "lit", ShaderSources.LitVertex, c => ShaderSources.LitFragment(hardwareShadow, c, pointLights), p => new LitUniforms(p),
            c => specialise && c.IsFinite, SpecialiseAfterFrames);
        Depth = ShaderProgram.Load("depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        DepthViewProjection = Depth.Location("viewProjection");
        SkyPrograms = new SpecialisedProgram<SkyConstants, SkyUniforms>(
            "sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, p => new SkyUniforms(p), c => specialise && c.IsFinite, SpecialiseAfterFrames);
        Composite = ShaderProgram.Load("composite", null, ShaderSources.CompositeFragment);
        CompositeBrightness = Composite.Location("brightness");
        Effects = new EffectUniforms[4];
        for (var i = 0; i < Effects.Length; i++)
        {
            var (softDot, additive) = (i % 2 == 1, i >= 2);
            var name = $"effect ({(additive ? "additive" : "alpha")}, {(softDot ? "soft dot" : "sprite")})";
            Effects[i] = new EffectUniforms(ShaderProgram.Load(name, ShaderSources.EffectVertex, ShaderSources.EffectFragment(softDot, additive)));
        }

        Sprites = new SpriteTextures();

        const int detailSize = ShaderSources.DetailTextureSize;
        var noise = NoiseTexture.Generate(detailSize, 0xD05C);
        fixed (byte* pixels = noise)
        {
            DetailTexture = Rlgl.LoadTexture(pixels, detailSize, detailSize, PixelFormat.UncompressedGrayscale, 1);
        }

        Rlgl.TextureParameters(DetailTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(DetailTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(DetailTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(DetailTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);

        var kinds = Enum.GetValues<PrimitiveMesh>();
        primitives = new GpuMesh[kinds.Length];
        foreach (var kind in kinds)
        {
            var geometry = PrimitiveGeometry.Of(kind);
            var vertices = new BatchVertex[geometry.VertexCount];
            for (var i = 0; i < vertices.Length; i++)
            {
                vertices[i] = new BatchVertex { Position = geometry.Positions[i], Normal = geometry.Normals[i], Color = uint.MaxValue };
            }

            var mesh = new GpuMesh(dynamic: false);
            mesh.Upload(vertices, geometry.Indices);
            primitives[(int)kind] = mesh;
        }

        FullScreenTriangle = new GpuMesh(dynamic: false);
        FullScreenTriangle.Upload(
            [
                new BatchVertex { Position = new Vector3(-1f, -1f, 0f) },
                new BatchVertex { Position = new Vector3(3f, -1f, 0f) },
                new BatchVertex { Position = new Vector3(-1f, 3f, 0f) },
            ],
            [0, 1, 2]);
    }

    /// <summary>The lit program, general or specialised for the scene's constants (see <see cref="PrepareScenePrograms"/>).</summary>
    public SpecialisedProgram<LitConstants, LitUniforms> LitPrograms { get; }

    /// <summary>The lit program this frame draws with.</summary>
    public ShaderProgram Lit => LitPrograms.Program;

    public LitUniforms LitUniforms => LitPrograms.Uniforms;

    /// <summary>The sky program, general or specialised like the lit one.</summary>
    public SpecialisedProgram<SkyConstants, SkyUniforms> SkyPrograms { get; }

    /// <summary>Picks this frame's lit and sky programs for the scene's constants; call before either draws.</summary>
    public void PrepareScenePrograms(in LitConstants lit, in SkyConstants sky)
    {
        LitPrograms.Prepare(lit);
        SkyPrograms.Prepare(sky);
    }

    public ShaderProgram Depth { get; }

    public int DepthViewProjection { get; }

    public ShaderProgram Composite { get; }

    /// <summary>The composite program's brightness lift.</summary>
    public int CompositeBrightness { get; }

    /// <summary>The effect programs, one per blend and image: see <see cref="Effect"/>.</summary>
    private EffectUniforms[] Effects { get; }

    /// <summary>The effect program for a blend, drawing the soft dot or a sprite.</summary>
    public EffectUniforms Effect(bool additive, bool softDot) => Effects[(additive ? 2 : 0) + (softDot ? 1 : 0)];

    /// <summary>The GPU copies of the engine's sprites and the default soft dot.</summary>
    public SpriteTextures Sprites { get; }

    /// <summary>The shadow map this frame renders into.</summary>
    public ShadowMap ShadowMap => shadowMaps[shadowWrite];

    /// <summary>
    /// The shadow map this frame's lit passes sample: the one finished last frame, so the rasteriser can draw
    /// this frame's shadow map while the picture is being set up instead of stalling on it.
    /// </summary>
    public ShadowMap SampledShadowMap => shadowMaps[1 - shadowWrite];

    /// <summary>Swaps the two shadow maps; called once per frame after the shadow pass.</summary>
    public void SwapShadowMaps() => shadowWrite = 1 - shadowWrite;

    public uint DetailTexture { get; private set; }

    public GpuMesh FullScreenTriangle { get; }

    /// <summary>The 3D picture.</summary>
    public RenderTexture2D Target => target;

    public GpuMesh Primitive(PrimitiveMesh mesh) => primitives[(int)mesh];

    /// <summary>Makes sure the 3D picture has the given size.</summary>
    public void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return;
        }

        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0 || !Rlgl.FramebufferComplete(target.Id))
        {
            throw new GraphicsException($"the driver refused a {width}x{height} render target");
        }

        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Uploads a batch segment if it changed since its last upload.</summary>
    public GpuMesh Upload(BatchSegment segment, bool dynamic)
    {
        if (segment.Gpu is not GpuMesh mesh)
        {
            mesh = new GpuMesh(dynamic);
            segment.Gpu = mesh;
            batchMeshes.Add(mesh);
        }

        if (mesh.UploadedVersion != segment.Version)
        {
            mesh.Upload(segment.Vertices.AsSpan(0, segment.VertexCount), segment.Indices.AsSpan(0, segment.IndexCount));
            mesh.UploadedVersion = segment.Version;
        }

        return mesh;
    }

    /// <summary>Releases the GPU copies of batches (a new scene was loaded; the batches are rebuilt).</summary>
    public void ReleaseBatches()
    {
        foreach (var mesh in batchMeshes)
        {
            mesh.Dispose();
        }

        batchMeshes.Clear();
    }

    public void Dispose()
    {
        ReleaseBatches();
        foreach (var mesh in primitives)
        {
            mesh.Dispose();
        }

        FullScreenTriangle.Dispose();
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }

        if (DetailTexture != 0)
        {
            Rlgl.UnloadTexture(DetailTexture);
            DetailTexture = 0;
        }

        shadowMaps[0].Dispose();
        shadowMaps[1].Dispose();
        LitPrograms.Dispose();
        Depth.Dispose();
        SkyPrograms.Dispose();
        Composite.Dispose();
        foreach (var effect in Effects)
        {
            effect.Program.Dispose();
        }
        Sprites.Dispose();
    }
}
