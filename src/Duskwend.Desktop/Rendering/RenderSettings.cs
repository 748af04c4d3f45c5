namespace Duskwend.Desktop.Rendering;

/// <summary>How the 3D picture is made; the stats overlay shows them and the command line sets them.</summary>
internal sealed class RenderSettings
{
    /// <summary>The 3D picture's resolution against the window's, 0.25 to 2.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Whether the sun casts shadows.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The shadow map's side in texels.</summary>
    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>How far from the camera shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 22f;

    /// <summary>The 3D picture size for a window size.</summary>
    public (int Width, int Height) TargetSize(int windowWidth, int windowHeight)
    {
        var scale = Math.Clamp(RenderScale, 0.25f, 2f);
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }
}
