/*
 * Draws the scene's bars, then its markers, then its texts, using one projection built from the
 * frame's camera and window size. Each draw method asks that projection for a pixel position and a
 * pixels-per-metre factor, gives up if the point is rejected or the result would be too small, and
 * otherwise hands shapes to the 2D batch and counts one screen draw. Only text keeps state between
 * frames: finished layouts, reused until a label's string or size changes.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Desktop.Ui.Text;
using Duskwend.Engine.Effects;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// Things standing in the world but drawn flat over the picture, under the screen canvases: bars over heads,
/// markers (the lock-on reticle) and world text. Each is projected onto the window at its world position,
/// sized by its metres at that distance, and hidden when it is behind the camera. They always face the
/// viewer, so they read the same from any side.
/// </summary>
internal sealed class WorldOverlayPass(UiState ui) : IRenderPass
{
    /// <summary>
    /// Keyed by object identity, so two labels with the same content still have separate layouts.
    /// </summary>
    private readonly Dictionary<WorldText, LaidText> texts = new(ReferenceEqualityComparer.Instance);

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        var scene = frame.Scene;
        var projection = new ScreenProjection(frame.ViewProjection, frame.FieldOfView, frame.WindowWidth, frame.WindowHeight);
        Rlgl.DisableBackfaceCulling();
        var bars = scene.WorldBars;
        for (var i = 0; i < bars.Count; i++)
        {
            DrawBar(frame, projection, bars[i]);
        }

        var markers = scene.WorldMarkers;
        for (var i = 0; i < markers.Count; i++)
        {
            DrawMarker(frame, projection, markers[i]);
        }

        var worldTexts = scene.WorldTexts;
        for (var i = 0; i < worldTexts.Count; i++)
        {
            DrawText(frame, projection, worldTexts[i]);
        }
    }

    private static void DrawBar(FrameContext frame, in ScreenProjection projection, WorldBar bar)
    {
        if (!projection.Project(bar.WorldPosition, out var centre, out var ppm))
        {
            return;
        }

        var size = bar.size * ppm;
        if (size.X < 2f || size.Y < 1f)
        {
            return;
        }

        // The default texture is a single white pixel, so each quad shows its plain colour.
        var white = Rlgl.GetTextureIdDefault();
        var full = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        // The rim lies outside the bar: a 10 pixel high bar gets 1.2 pixels on each side, and a 5
        // pixel one gets 1 rather than 0.6.
        var edge = MathF.Max(1f, size.Y * 0.12f);
        var unit = new Rect(0f, 0f, 1f, 1f);
        // A dark rim keeps the bar legible against sky and stone alike.
        UiBatch.Quad(white, new Rect(full.X - edge, full.Y - edge, full.Width + 2f * edge, full.Height + 2f * edge), unit, new Color(10, 8, 12, (int)(200 * bar.backColor.A + 55)));
        UiBatch.Quad(white, full, unit, UiBatch.ToRaylib(bar.backColor));
        // Only the width shrinks, so the bar empties towards its left edge; at 0 the quad has no
        // width and is skipped.
        UiBatch.Quad(white, full with { Width = full.Width * bar.Fill }, unit, UiBatch.ToRaylib(bar.fillColor));
        frame.Stats.ScreenDraws++;
    }

    private static void DrawMarker(FrameContext frame, in ScreenProjection projection, WorldMarker marker)
    {
        if (!projection.Project(marker.WorldPosition, out var centre, out var ppm))
        {
            return;
        }

        var side = marker.size * ppm;
        if (side < 2f)
        {
            return;
        }

        var color = UiBatch.ToRaylib(marker.color);
        if (marker.sprite is { } sprite)
        {
            UiBatch.RotatedQuad(frame.Gpu.Sprites.Get(sprite).Id, centre, new Vector2(side, side), marker.Angle, color);
        }
        else
        {
            // The outer radius is half the side, filling the same square a sprite would; the 300
            // degree arc leaves a 60 degree gap that turns with Angle.
            Raylib.DrawRing(centre, side * 0.4f, side * 0.5f, marker.Angle, marker.Angle + 300f, 24, color);
        }

        frame.Stats.ScreenDraws++;
    }

    private void DrawText(FrameContext frame, in ScreenProjection projection, WorldText worldText)
    {
        var text = worldText.PlainText;
        if (text.Length == 0 || !projection.Project(worldText.WorldPosition, out var centre, out var ppm) || worldText.size * ppm < 4f)
        {
            return;
        }

        var face = ui.Fonts.BodyFace;
        if (!texts.TryGetValue(worldText, out var laid))
        {
            // Entries are not dropped one by one; emptying the cache bounds it, and labels still
            // drawn are laid out again.
            if (texts.Count >= 256)
            {
                texts.Clear();
            }

            laid = new LaidText();
            texts.Add(worldText, laid);
        }

        var runs = worldText.Runs;
        // A new entry has a null Text, so it is always laid out. Comparing references avoids
        // reading the letters, but an equal string in a new object causes another layout.
        if (!ReferenceEquals(laid.Text, text) || laid.Size != worldText.size)
        {
            laid.Text = text;
            laid.Size = worldText.size;
            // Laid out in metres and scaled only when drawn, so camera movement needs no new
            // layout.
            laid.Layout.Layout(text, runs, worldText.size, 0f, false, face);
        }

        var style = new TextStyle { Color = worldText.color, Outline = worldText.outline, Alignment = new Vector2(0.5f, 0.5f) };
        TextPainter.Draw(face, laid.Layout, runs, style, new Engine.UI.Rect(centre.X, centre.Y, 0f, 0f), ppm);
        frame.Stats.ScreenDraws++;
    }

    public void Dispose()
    {
    }

    private sealed class LaidText
    {
        public readonly TextLayout Layout = new();
        public string? Text;
        public float Size;
    }
}
