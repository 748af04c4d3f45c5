using System.Numerics;
using Duskwend.Engine.UI;
using Raylib_cs;
using EngineColor = Duskwend.Engine.Mathematics.Color;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// Textured quads and fans through raylib's 2D batch, which merges consecutive shapes with the same texture
/// into one draw call. Colours arrive as the engine's straight-alpha floats.
/// </summary>
internal static class UiBatch
{
    public static Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0f : v) * 255f), 0, 255);

    /// <summary>A rectangle showing part of a texture (uv in 0..1, top-left origin).</summary>
    public static void Quad(uint texture, Rect screen, Rect uv, Color color)
    {
        if (screen.Width <= 0f || screen.Height <= 0f || color.A == 0)
        {
            return;
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(screen.X, screen.Y);
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.Height);
        Rlgl.Vertex2f(screen.X, screen.Y + screen.Height);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y + uv.Height);
        Rlgl.Vertex2f(screen.X + screen.Width, screen.Y + screen.Height);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y);
        Rlgl.Vertex2f(screen.X + screen.Width, screen.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A whole texture in a square round centre, turned by degrees (clockwise on screen).</summary>
    public static void RotatedQuad(uint texture, Vector2 centre, Vector2 size, float degrees, Color color)
    {
        if (color.A == 0)
        {
            return;
        }

        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var ax = new Vector2(cos, sin) * (size.X * 0.5f);
        var ay = new Vector2(-sin, cos) * (size.Y * 0.5f);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Vertex(centre - ax - ay, 0f, 0f);
        Vertex(centre - ax + ay, 0f, 1f);
        Vertex(centre + ax + ay, 1f, 1f);
        Vertex(centre + ax - ay, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle fan (centre first) textured by where each point lies in drawRect.</summary>
    public static void Fan(uint texture, ReadOnlySpan<Vector2> points, Rect drawRect, Color color)
    {
        if (points.Length < 3 || color.A == 0)
        {
            return;
        }

        // Each triangle goes as a quad with its last corner twice: raylib's batch keeps a texture only across
        // draws of the same kind, and everything else in the interface is quads.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (var i = 1; i + 1 < points.Length; i++)
        {
            FanVertex(points[0], drawRect);
            FanVertex(points[i + 1], drawRect);
            FanVertex(points[i], drawRect);
            FanVertex(points[i], drawRect);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void FanVertex(Vector2 p, Rect drawRect)
    {
        var uv = UiGeometry.TexCoord(p, drawRect);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
