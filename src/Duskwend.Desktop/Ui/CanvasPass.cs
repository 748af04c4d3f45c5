/*
 * Draws the scene's overlay canvases by walking the UI system's flat draw order, in which each
 * canvas owns the slice given by its DrawStart and DrawCount. Render hands active images and
 * labels to DrawImage or DrawLabel with their canvas's scale factor. Images become quads, nine
 * slices or a fan, built in scratch arrays that the next image overwrites. Labels go through a
 * cache keyed by the label object, so the costly layout runs only when one of the compared inputs
 * differs.
 */
using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Desktop.Ui.Text;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// The scene's screen canvases, in the UI system's drawing order (canvas by canvas, each back to front):
/// images (simple, sliced, filled sideways, upwards or round) and labels, in their effective colours.
/// Layouts of labels are kept until their text, size or box changes.
/// </summary>
internal sealed class CanvasPass(UiState ui) : IRenderPass
{
    /// <summary>
    /// Reaching this many labels empties the whole cache, which also lets go of labels from scenes
    /// that are gone; those still shown are laid out again at their next draw.
    /// </summary>
    private const int MaxCachedLabels = 512;
    private readonly Dictionary<UILabel, LabelCache> labels = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] fan = new Vector2[8];
    private readonly Rect[] sliceScreen = new Rect[9];
    private readonly Rect[] sliceUv = new Rect[9];

    public RenderStage Stage => RenderStage.Screen;

    public void Render(FrameContext frame)
    {
        var system = ui.Interface;
        if (system is null)
        {
            return;
        }

        var canvases = system.Canvases;
        var order = system.DrawOrder;
        Rlgl.DisableBackfaceCulling();
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.renderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // The slice is cut to the list's length: a start of 10 and a count of 5 in a list of
            // 12 draws only 10 and 11.
            var end = Math.Min(order.Count, canvas.DrawStart + canvas.DrawCount);
            for (var i = canvas.DrawStart; i < end; i++)
            {
                var graphic = order[i];
                if (!graphic.IsActiveAndEnabled)
                {
                    continue;
                }

                switch (graphic)
                {
                    case UIImage image:
                        DrawImage(frame, image, canvas.ScaleFactor);
                        break;
                    case UILabel label:
                        DrawLabel(frame, label, canvas.ScaleFactor);
                        break;
                }
            }
        }
    }

    private void DrawImage(FrameContext frame, UIImage image, float scale)
    {
        var color = UiBatch.ToRaylib(image.EffectiveColor);
        if (color.A == 0)
        {
            return;
        }

        var sprite = image.sprite;
        // Without a sprite, rlgl's default white texture leaves the plain colour.
        var texture = sprite is null ? Rlgl.GetTextureIdDefault() : frame.Gpu.Sprites.Get(sprite).Id;
        frame.Stats.ScreenDraws++;
        if (image.imageType == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            var n = image.GetRadialFillPolygon(fan);
            UiBatch.Fan(texture, fan.AsSpan(0, n), image.GetDrawRect(), color);
            return;
        }

        if (image.imageType == ImageType.Sliced && sprite is not null && sprite.HasBorder)
        {
            UiGeometry.Slice(image.GetDrawRect(), sprite.Border, sprite.Width, sprite.Height, scale, sliceScreen, sliceUv);
            for (var k = 0; k < 9; k++)
            {
                UiBatch.Quad(texture, sliceScreen[k], sliceUv[k], color);
            }

            return;
        }

        // Sliced images without a sprite or border end up here too, as a single quad.
        var rect = image.GetFilledRect(out var uv);
        UiBatch.Quad(texture, rect, uv, color);
    }

    private void DrawLabel(FrameContext frame, UILabel label, float scale)
    {
        var text = label.PlainText;
        // The negated test also turns away a NaN scale, and keeps zero out of the division below.
        if (text.Length == 0 || !(scale > 0f))
        {
            return;
        }

        var box = label.Rect.ScreenRect;
        var face = label.font == LabelFont.Title ? ui.Fonts.TitleFace : ui.Fonts.BodyFace;
        var runs = label.Runs;
        if (!labels.TryGetValue(label, out var cache))
        {
            if (labels.Count >= MaxCachedLabels)
            {
                labels.Clear();
            }

            cache = new LabelCache();
            labels.Add(label, cache);
        }

        // Layout works in canvas units: a box 300 pixels wide at scale 1.5 wraps at 200, and the
        // painter is given the scale separately.
        var width = box.Width / scale;
        // Text is compared by reference, which is cheap but lays out again when an equal string
        // arrives as a new object. A new entry has null text, so it always gets its first layout.
        // Colour, outline, shadow and alignment are not compared because they are passed at each
        // draw.
        if (!ReferenceEquals(cache.Text, text) || cache.Size != label.fontSize || cache.Width != width || cache.Wrap != label.wrap || cache.Font != label.font)
        {
            cache.Font = label.font;
            cache.Text = text;
            cache.Size = label.fontSize;
            cache.Width = width;
            cache.Wrap = label.wrap;
            cache.Layout.Layout(text, runs, label.fontSize, width, label.wrap, face);
        }

        var style = new TextStyle { Color = label.EffectiveColor, Outline = label.outline, Shadow = label.shadow, Alignment = label.AlignmentFraction };
        TextPainter.Draw(face, cache.Layout, runs, style, box, scale);
        frame.Stats.ScreenDraws++;
    }

    public void Dispose()
    {
    }

    private sealed class LabelCache
    {
        public readonly TextLayout Layout = new();
        public string? Text;
        public float Size;
        public float Width;
        public bool Wrap;
        public LabelFont Font;
    }
}
