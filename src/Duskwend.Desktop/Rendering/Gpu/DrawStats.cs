namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>What the GPU was asked to do this frame; the stats overlay and the benchmark read it.</summary>
internal sealed class DrawStats
{
    /// <summary>Draw calls issued by the 3D passes.</summary>
    public int DrawCalls;

    /// <summary>Triangles submitted by the 3D passes.</summary>
    public int Triangles;

    /// <summary>Draws of the 2D layer (text runs, panels, the composite), an upper bound on its batches.</summary>
    public int ScreenDraws;

    /// <summary>Starts a new frame's count.</summary>
    public void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        ScreenDraws = 0;
    }
}
