namespace Duskwend.Desktop.Rendering;

/// <summary>
/// How the 3D picture is made; the command line sets the render scale and the shadows. The defaults are
/// chosen for Mesa's software rasteriser, where every lit pixel and every hand-over is paid for on the
/// processor; a machine with a graphics card can lift them. The point lights, the shadow map's size and the
/// specialised programs are read when the renderer is made, the rest every frame.
/// </summary>
internal sealed class RenderSettings
{
    /// <summary>The point lights a draw takes by default: each one costs every lit pixel it is given.</summary>
    public const int DefaultPointLightsPerDraw = 2;

    /// <summary>The most point lights a draw can be given.</summary>
    public const int MostPointLightsPerDraw = 8;

    /// <summary>The 3D picture's resolution against the window's, 0.25 to 2.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Whether the sun casts shadows.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The shadow map's side in texels.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>The shadow map is redrawn every this many frames (1: every frame); in between the last one is sampled.</summary>
    public int ShadowInterval { get; set; } = 2;

    /// <summary>How far from the camera shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 22f;

    /// <summary>
    /// The point lights nearest the camera that the frame keeps, and so the most a draw is given (1 to
    /// <see cref="MostPointLightsPerDraw"/>; see <see cref="PointLights"/>).
    /// </summary>
    public int PointLightsPerDraw { get; set; } = DefaultPointLightsPerDraw;

    /// <summary>
    /// Whether the picture's colour is cleared with its depth. Off by default: the sky fills every pixel the
    /// level leaves uncovered, and a clear is a fill of every pixel on the rasteriser's threads.
    /// </summary>
    public bool ClearColor { get; set; }

    /// <summary>Hands the moving batch (the characters) to the driver as soon as it is issued.</summary>
    public bool FlushAfterMovingBatch { get; set; } = true;

    /// <summary>Hands the first chunk of level that drew anything to the driver as soon as it is issued.</summary>
    public bool FlushAfterFirstChunk { get; set; } = true;

    /// <summary>Hands the whole opaque stage to the driver before the sun's view, the sky and the interface are issued.</summary>
    public bool FlushAfterOpaque { get; set; } = true;

    /// <summary>Whether any early hand-over to the driver is asked for.</summary>
    public bool AnyFlush => FlushAfterMovingBatch || FlushAfterFirstChunk || FlushAfterOpaque;

    /// <summary>
    /// Whether the lit and sky programs get a build with the scene's light, fog and sky colours written in as
    /// constants once they settle; without it the general build, which takes them as uniforms, always draws.
    /// </summary>
    public bool SpecialisedPrograms { get; set; } = true;

    /// <summary>
    /// The player's brightness (a gamma, see <see cref="Rendering.Brightness"/>); 1 leaves the picture as lit.
    /// </summary>
    public float Brightness { get; set; } = Rendering.Brightness.Default;

    /// <summary><see cref="PointLightsPerDraw"/> within what the lit program can take.</summary>
    public int PointLights => Math.Clamp(PointLightsPerDraw, 1, MostPointLightsPerDraw);

    /// <summary>The 3D picture size for a window size.</summary>
    public (int Width, int Height) TargetSize(int windowWidth, int windowHeight)
    {
        var scale = Math.Clamp(RenderScale, 0.25f, 2f);
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }
}
