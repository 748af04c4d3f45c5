/*
 * Turns sprite JSON into RGBA bytes in two stages. Parse reads the JSON into the nested definition
 * classes, whose checks report faults against keys, and Build then converts the accepted
 * definition into private Shape and Paint objects, trusting those checks instead of repeating
 * them. Draw walks the shapes in list order, asks each for its signed distance at every pixel near
 * it, turns that distance into edge coverage and blends the paint into a float buffer. The buffer
 * holds colour already multiplied by alpha, and the last loop divides the alpha out again, because
 * Sprite keeps straight alpha. Drawing leaves the recipe unchanged, so it can be repeated.
 */
using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Content.Json;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>
/// A sprite's drawing instructions, read from JSON: <c>size</c> [w, h] (1..1024), optional <c>border</c>
/// [left, top, right, bottom] for 9-slice stretching, and <c>shapes</c> painted in order, each with
/// <c>shape</c> one of "fill" (the whole image), "circle" (center, radius), "ellipse" (center, radii),
/// "rect" (rect [x, y, w, h], optional corner radius), "polygon" (points), "line" (points, width), "arc"
/// (center, radius, from and to in degrees clockwise from +X, width) or "spiral" (center, innerRadius,
/// outerRadius, turns, width). Closed shapes take <c>fill</c> and/or <c>stroke</c> with
/// <c>strokeWidth</c>; open ones take <c>color</c>. A paint is "#RRGGBB[AA]", a colour name, or a gradient
/// {"type": "linear", "from", "to", "colors"} / {"type": "radial", "center", "radius", "colors"}. Every shape
/// may set <c>opacity</c>. Pixels have a top-left origin; edges are anti-aliased from exact distances, so
/// the same recipe always gives the same bytes.
/// </summary>
public sealed class SpriteRecipe
{
    /// <summary>The largest width or height a recipe may ask for.</summary>
    public const int MaxSize = 1024;

    private const int MaxShapes = 256;
    /// <summary>
    /// Caps the points listed in a recipe, since the distance to a polygon or line loops over its
    /// points at each pixel visited. The points BuildShape generates for a spiral are not counted
    /// against it.
    /// </summary>
    private const int MaxPoints = 1024;

    /// <summary>
    /// List order is paint order: a later shape covers an earlier one. Build fills the list after
    /// calling the constructor.
    /// </summary>
    private readonly List<Shape> shapes = [];

    private SpriteRecipe(int width, int height, Vector4 border)
    {
        Width = width;
        Height = height;
        Border = border;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The 9-slice border.</summary>
    public Vector4 Border { get; }

    /// <summary>How many shapes the recipe paints.</summary>
    public int ShapeCount => shapes.Count;

    /// <summary>Reads a recipe; throws <see cref="ContentException"/> with every fault, located by file, shape and field.</summary>
    public static SpriteRecipe Parse(string json, string file) => Build(DefinitionReader.Read<SpriteDefinition>(json, file));

    /// <summary>Rasterises the recipe into a new sprite.</summary>
    public Sprite Draw(string name)
    {
        var w = Width;
        var h = Height;
        // Four floats per pixel, colour premultiplied by alpha, starting out fully transparent.
        // Staying in floats until the end avoids a rounding step for each shape.
        var buffer = new float[w * h * 4];
        foreach (var shape in shapes)
        {
            shape.Bounds(out var minX, out var minY, out var maxX, out var maxY);
            // Visits just the shape's box, widened by a pixel because the soft edge reaches half a
            // pixel past the outline, and clipped to the image. With a right edge at 10, x1 is 11.
            // A box wholly outside the image gives x0 above x1 or y0 above y1, so nothing is
            // drawn.
            var x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
            var y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX) + 1);
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY) + 1);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    // Samples at the pixel's centre, so edges on whole coordinates stay sharp. For
                    // a right edge at x = 10, pixel 9 is sampled at 9.5 (distance -0.5, full
                    // coverage) and pixel 10 at 10.5 (distance 0.5, none).
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    var d = shape.Distance(p);
                    var i = (y * w + x) * 4;
                    if (shape.Fill is not null)
                    {
                        Blend(buffer, i, shape.Fill.At(p), Coverage(d) * shape.Opacity);
                    }

                    // Painted after the fill so that the stroke lies on top of it. The absolute
                    // distance makes a band centred on the outline: a stroke 4 wide covers
                    // distances from -2 to 2, half inside the shape and half outside.
                    if (shape.Stroke is not null)
                    {
                        Blend(buffer, i, shape.Stroke.At(p), Coverage(MathF.Abs(d) - shape.StrokeWidth * 0.5f) * shape.Opacity);
                    }
                }
            }
        }

        var bytes = new byte[w * h * 4];
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = buffer[i + 3];
            // Untouched pixels keep their zero bytes, and skipping them also avoids dividing by a
            // zero alpha.
            if (a <= 0f)
            {
                continue;
            }

            bytes[i] = ToByte(buffer[i] / a);
            bytes[i + 1] = ToByte(buffer[i + 1] / a);
            bytes[i + 2] = ToByte(buffer[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }

        return Sprite.FromDrawn(name, w, h, bytes, Border);
    }

    /// <summary>
    /// Maps a signed distance to a one-pixel ramp: -0.5 or less gives 1, an edge through the
    /// pixel's centre (0) gives 0.5, and 0.5 or more gives 0.
    /// </summary>
    private static float Coverage(float distance) => Mathx.Clamp01(0.5f - distance);

    /// <summary>
    /// Source-over blending on premultiplied values. Opaque white at coverage 0.5 over an empty
    /// pixel stores 0.5 in all four channels; Draw later divides by that alpha and gets back full
    /// white at half alpha, bytes 255, 255, 255, 128.
    /// </summary>
    private static void Blend(float[] buffer, int i, Color color, float coverage)
    {
        var a = color.A * coverage;
        if (a <= 0f)
        {
            return;
        }

        var keep = 1f - a;
        buffer[i] = color.R * a + buffer[i] * keep;
        buffer[i + 1] = color.G * a + buffer[i + 1] * keep;
        buffer[i + 2] = color.B * a + buffer[i + 2] * keep;
        buffer[i + 3] = a + buffer[i + 3] * keep;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    private abstract class Paint
    {
        public abstract Color At(Vector2 p);
    }

    private sealed class SolidPaint(Color color) : Paint
    {
        public override Color At(Vector2 p) => color;
    }

    /// <summary>
    /// One class serves both gradient kinds, told apart by radius: above 0 it is radial around from
    /// and ignores to, while 0 means linear along from-to. Positions are sprite pixels, not
    /// relative to the shape being painted. Needs at least two colours, which PaintDefinition.Check
    /// demands.
    /// </summary>
    private sealed class GradientPaint(Vector2 from, Vector2 to, float radius, Color[] colors) : Paint
    {
        public override Color At(Vector2 p)
        {
            float t;
            if (radius > 0f)
            {
                t = Vector2.Distance(p, from) / radius;
            }
            else
            {
                var axis = to - from;
                var lengthSq = axis.LengthSquared();
                // Projects the point onto the axis, giving 0 at from and 1 at to. When both ends
                // coincide there is no axis, and the first colour is used throughout.
                t = lengthSq > 0f ? Vector2.Dot(p - from, axis) / lengthSq : 0f;
            }

            // Spreads the colours evenly and holds the end colours beyond the range. With three
            // colours, t = 0.75 becomes 1.5, so k = 1 and the result is halfway between the second
            // and third. Capping k keeps k + 1 inside the array when t reaches the last colour.
            t = Mathx.Clamp01(t) * (colors.Length - 1);
            var k = Math.Min((int)t, colors.Length - 2);
            return Color.Lerp(colors[k], colors[k + 1], t - k);
        }
    }

    private abstract class Shape
    {
        /// <summary>
        /// Build sets these after construction. A null paint means that part is not drawn; open
        /// shapes carry their colour in Fill and leave Stroke null.
        /// </summary>
        public Paint? Fill;
        public Paint? Stroke;
        public float StrokeWidth;
        public float Opacity = 1f;

        /// <summary>
        /// Room for the stroke in Bounds. A stroke reaches half its width outside the outline, so
        /// the full width is more than enough.
        /// </summary>
        protected float Pad => MathF.Max(StrokeWidth, 0f);

        /// <summary>
        /// Signed distance in pixels from the outline: negative inside, zero on the edge, positive
        /// outside. Coverage and the stroke band both depend on this sign and scale.
        /// </summary>
        public abstract float Distance(Vector2 p);

        /// <summary>
        /// Must enclose everything the shape paints, stroke included, because Draw visits nothing
        /// beyond this box and its one-pixel margin; a box that is too small cuts the shape off.
        /// </summary>
        public abstract void Bounds(out float minX, out float minY, out float maxX, out float maxY);
    }

    private sealed class FillShape(int width, int height) : Shape
    {
        /// <summary>
        /// A distance this far inside gives full coverage at each pixel, so the image's border is
        /// not softened.
        /// </summary>
        public override float Distance(Vector2 p) => -1e6f;

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
            minX = 0;
            minY = 0;
            maxX = width;
            maxY = height;
        }
    }

    private sealed class CircleShape(Vector2 center, Vector2 radii) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // Circles arrive here with two equal radii and take the exact formula. Different radii
            // use the scaled form below, which divides by them, hence the rule in CheckKey that
            // both must be above 0.
            if (radii.X == radii.Y)
            {
                return Vector2.Distance(p, center) - radii.X;
            }

            // Scaled-circle distance: exact enough at the edge for anti-aliasing.
            var q = (p - center) / radii;
            return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
            minX = center.X - radii.X - Pad;
            maxX = center.X + radii.X + Pad;
            minY = center.Y - radii.Y - Pad;
            maxY = center.Y + radii.Y + Pad;
        }
    }

    private sealed class RectShape(Vector2 position, Vector2 size, float corner) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var half = size * 0.5f;
            // A corner radius cannot exceed half the shorter side: on a 20 x 10 rectangle, 50 is
            // cut to 5, which gives round ends.
            var r = MathF.Min(corner, MathF.Min(half.X, half.Y));
            // Symmetry folds the four quadrants into one, leaving the offset from the corner
            // circle's centre. For a 20 x 10 rectangle at the origin with square corners, the
            // point (25, 5) gives q = (5, -5) and distance 5, while the centre (10, 5) gives q =
            // (-10, -5) and distance -5.
            var q = Vector2.Abs(p - (position + half)) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
            minX = position.X - Pad;
            minY = position.Y - Pad;
            maxX = position.X + size.X + Pad;
            maxY = position.Y + size.Y + Pad;
        }
    }

    private sealed class PolygonShape(Vector2[] points) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // Keeps the smallest squared distance to any edge, so a single square root at the end
            // is enough.
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            // Starting j at the last point includes the closing edge, so a recipe need not repeat
            // its first point.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - e * Mathx.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
                d = MathF.Min(d, b.LengthSquared());
                // Flips the sign for each edge crossed by a horizontal ray from p: an odd count
                // ends negative (inside), an even count positive, so areas where a polygon
                // overlaps itself twice are left open. An edge counts its lower Y but not its
                // upper one, so a ray through a vertex shared by two stacked edges counts one
                // crossing, not two.
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }

            return sign * MathF.Sqrt(d);
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY) => PointBounds(points, Pad, out minX, out minY, out maxX, out maxY);
    }

    /// <summary>
    /// A path that is not closed, used for lines and spirals. The distance to the nearest segment
    /// less half the width makes the stroke a solid body with round joins and ends. Needs at least
    /// two points.
    /// </summary>
    private sealed class PolylineShape(Vector2[] points, float width) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            for (var i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i];
                var e = points[i + 1] - a;
                var lengthSq = e.LengthSquared();
                // Position of the nearest point along the segment, clamped to its ends. A repeated
                // point makes a segment of zero length, which is treated as a single point to
                // avoid dividing by zero.
                var t = lengthSq > 0f ? Mathx.Clamp01(Vector2.Dot(p - a, e) / lengthSq) : 0f;
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
            }

            return MathF.Sqrt(best) - width * 0.5f;
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY) => PointBounds(points, width * 0.5f, out minX, out minY, out maxX, out maxY);
    }

    private sealed class ArcShape(Vector2 center, float radius, float fromDegrees, float toDegrees, float width) : Shape
    {
        /// <summary>
        /// The arc's end points are worked out once here because Distance runs for each pixel.
        /// </summary>
        private readonly Vector2 start = center + radius * new Vector2(MathF.Cos(fromDegrees * Mathx.Deg2Rad), MathF.Sin(fromDegrees * Mathx.Deg2Rad));
        private readonly Vector2 end = center + radius * new Vector2(MathF.Cos(toDegrees * Mathx.Deg2Rad), MathF.Sin(toDegrees * Mathx.Deg2Rad));

        public override float Distance(Vector2 p)
        {
            var v = p - center;
            var angle = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
            var sweep = toDegrees - fromDegrees;
            // Measures the angle onward from the start, wrapped to one turn, so arcs that pass 0
            // degrees work. From 270 to 450 the sweep is 180, and a point at angle 0 is 90 into
            // it, so it lies within the arc.
            var into = Mathx.Repeat(angle - fromDegrees, 360f);
            float d;
            if (sweep >= 360f || into <= sweep)
            {
                d = MathF.Abs(v.Length() - radius);
            }
            else
            {
                // Outside the sweep the nearest part of the arc is one of its ends, which gives
                // round caps.
                d = MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end));
            }

            return d - width * 0.5f;
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
            // Uses the whole ring whatever the sweep; a short arc merely has more empty pixels
            // visited.
            var r = radius + width * 0.5f;
            minX = center.X - r;
            minY = center.Y - r;
            maxX = center.X + r;
            maxY = center.Y + r;
        }
    }

    private static void PointBounds(Vector2[] points, float pad, out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        minX -= pad;
        minY -= pad;
        maxX += pad;
        maxY += pad;
    }

    /// <summary>
    /// Expects a definition that has passed its checks: the null-forgiving reads here and in
    /// BuildShape and BuildPaint rely on required keys being present and colours being readable.
    /// </summary>
    private static SpriteRecipe Build(SpriteDefinition d)
    {
        var width = (int)d.size!.Value.X;
        var height = (int)d.size.Value.Y;
        var recipe = new SpriteRecipe(width, height, d.border ?? Vector4.Zero);
        foreach (var item in d.shapes!)
        {
            var shape = BuildShape(item, width, height);
            if (item.IsOpen)
            {
                // The distance of an open shape already takes off half its width, so its colour
                // fills that body instead of stroking an outline.
                shape.Fill = BuildPaint(item.color!);
            }
            else
            {
                shape.Fill = item.fill is null ? null : BuildPaint(item.fill);
                shape.Stroke = item.stroke is null ? null : BuildPaint(item.stroke);
                // A stroke without a width is 1 pixel wide. Without a stroke paint the width is 0,
                // so Bounds adds no padding.
                shape.StrokeWidth = shape.Stroke is null ? 0f : item.strokeWidth ?? 1f;
            }

            shape.Opacity = item.opacity;
            recipe.shapes.Add(shape);
        }

        return recipe;
    }

    private static Shape BuildShape(ShapeDefinition item, int width, int height)
    {
        switch (item.shape)
        {
            case "fill":
                return new FillShape(width, height);
            case "circle":
                return new CircleShape(item.center!.Value, new Vector2(item.radius!.Value));
            case "ellipse":
                return new CircleShape(item.center!.Value, item.radii!.Value);
            case "rect":
                var rect = item.rect!.Value;
                return new RectShape(new Vector2(rect.X, rect.Y), new Vector2(rect.Z, rect.W), item.radius ?? 0f);
            case "polygon":
                return new PolygonShape([.. item.points!]);
            case "line":
                return new PolylineShape([.. item.points!], item.width!.Value);
            case "arc":
                return new ArcShape(item.center!.Value, item.radius!.Value, item.from ?? 0f, item.to ?? 360f, item.width!.Value);
            // The spiral: CheckContent has turned away unknown names, so this is the one kind
            // left. A new kind needs its own case above, or it would be built as a spiral.
            default:
                var center = item.center!.Value;
                var inner = item.innerRadius ?? 0f;
                var outer = item.outerRadius!.Value;
                var turns = item.turns!.Value;
                var start = item.from ?? 0f;
                // 48 straight pieces per turn, or 7.5 degrees each, and never fewer than 8. 2.5
                // turns give 120 pieces and 121 points; 0.1 turns would give 5 and is raised to 8.
                var segments = Math.Max(8, (int)MathF.Ceiling(turns * 48f));
                var points = new Vector2[segments + 1];
                for (var i = 0; i <= segments; i++)
                {
                    var t = (float)i / segments;
                    var angle = (start + t * turns * 360f) * Mathx.Deg2Rad;
                    // The radius changes evenly with the angle, from inner at the first point to
                    // exactly outer at the last. An inner radius larger than the outer one winds
                    // inwards.
                    var r = inner + (outer - inner) * t;
                    points[i] = center + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                }

                return new PolylineShape(points, item.width!.Value);
        }
    }

    private static Paint BuildPaint(PaintDefinition paint)
    {
        if (paint.type is null)
        {
            return new SolidPaint(PaintDefinition.TryColor(paint.color!)!.Value);
        }

        var colors = new Color[paint.colors!.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = PaintDefinition.TryColor(paint.colors[i])!.Value;
        }

        // The radius of 0 marks the gradient as linear for GradientPaint. Any other type is taken
        // as radial, since Check accepts no third one; its second point is just a filler.
        return paint.type == "linear"
            ? new GradientPaint(paint.from!.Value, paint.to!.Value, 0f, colors)
            : new GradientPaint(paint.center!.Value, paint.center!.Value, paint.radius!.Value, colors);
    }

    /// <summary>content/sprites/NAME.sprite.json as written; the rules of each shape kind are its checks.</summary>
    internal sealed class SpriteDefinition : IContentCheck
    {
        [Required(Message = "missing; give [width, height]")]
        public Vector2? size;

        public Vector4? border;

        [Required(Message = "missing; give a list of shapes")]
        public List<ShapeDefinition>? shapes;

        public void CheckContent(ContentCheck check)
        {
            // Catches a missing size as well as fractions such as 64.5. It stops here on a fault
            // because the border check below compares against the size.
            if (size is not { } s || s.X != (int)s.X || s.Y != (int)s.Y || s.X is < 1 or > MaxSize || s.Y is < 1 or > MaxSize)
            {
                check.Error("size", $"width and height must be whole numbers 1..{MaxSize}");
                return;
            }

            // The two sides may meet but not overlap: on a sprite 64 wide, left 32 with right 32
            // passes and 33 with 32 does not.
            if (border is { } b && (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > s.X || b.Y + b.W > s.Y))
            {
                check.Error("border", "left + right and top + bottom must fit inside the sprite, none negative");
            }

            if (shapes is { Count: 0 or > MaxShapes })
            {
                check.Error("shapes", $"give 1..{MaxShapes} shapes");
            }
        }
    }

    /// <summary>One shape: the keys its kind takes are listed in <see cref="KeysByShape"/>.</summary>
    internal sealed class ShapeDefinition : IContentCheck
    {
        /// <summary>
        /// Lists the keys each kind accepts, required and optional alike; shape and opacity are
        /// left out because all kinds take them. Names are case-sensitive. A new kind also needs a
        /// case in BuildShape, CheckKey rules for its required keys, and a place in IsOpen if it
        /// takes a color.
        /// </summary>
        private static readonly Dictionary<string, string[]> KeysByShape = new(StringComparer.Ordinal)
        {
            ["fill"] = ["fill"],
            ["circle"] = ["center", "radius", "fill", "stroke", "strokeWidth"],
            ["ellipse"] = ["center", "radii", "fill", "stroke", "strokeWidth"],
            ["rect"] = ["rect", "radius", "fill", "stroke", "strokeWidth"],
            ["polygon"] = ["points", "fill", "stroke", "strokeWidth"],
            ["line"] = ["points", "width", "color"],
            ["arc"] = ["center", "radius", "from", "to", "width", "color"],
            ["spiral"] = ["center", "innerRadius", "outerRadius", "turns", "width", "color", "from"],
        };

        [Required(Message = "missing; one of fill, circle, ellipse, rect, polygon, line, arc, spiral")]
        public string shape = "";

        [Range(0, 1)]
        public float opacity = 1f;

        public Vector2? center;

        /// <summary>
        /// The range admits 0 for a rectangle's square corners; CheckKey asks circles and arcs for
        /// at least 0.01.
        /// </summary>
        [Range(0, 4096)]
        public float? radius;

        public Vector2? radii;
        public Vector4? rect;
        public List<Vector2>? points;

        [Range(0.01, 512)]
        public float? width;

        public PaintDefinition? color;
        public PaintDefinition? fill;
        public PaintDefinition? stroke;

        [Range(0.01, 512)]
        public float? strokeWidth;

        [Range(-3600, 3600)]
        public float? from;

        [Range(-3600, 3600)]
        public float? to;

        [Range(0, 4096)]
        public float? innerRadius;

        [Range(0.01, 4096)]
        public float? outerRadius;

        [Range(0.1, 20)]
        public float? turns;

        public bool IsOpen => shape is "line" or "arc" or "spiral";

        public void CheckContent(ContentCheck check)
        {
            if (!KeysByShape.TryGetValue(shape, out var keys))
            {
                check.Error("shape", $"unknown shape '{shape}'; one of {string.Join(", ", KeysByShape.Keys)}");
                return;
            }

            // Reports keys that were set but mean nothing for this kind, such as turns on a
            // circle. An unset nullable field reads as null through reflection; shape and opacity
            // are excluded by name because they hold a value even when not written.
            foreach (var field in DefinitionFields)
            {
                if (field.Name is not ("shape" or "opacity") && Array.IndexOf(keys, field.Name) < 0 && field.GetValue(this) is not null)
                {
                    check.Error(field.Name, $"unknown key for a {shape}; expected {string.Join(", ", keys)}");
                }
            }

            foreach (var key in keys)
            {
                CheckKey(key, check);
            }

            if (!IsOpen && fill is null && stroke is null)
            {
                check.Error("fill", $"a {shape} needs a \"fill\", a \"stroke\" or both");
            }

            // Uses the same defaults as BuildShape, so from = 400 without a to is compared with
            // 360 and reported. ArcShape relies on a positive sweep.
            if (shape == "arc" && (to ?? 360f) <= (from ?? 0f))
            {
                check.Error("to", "must be greater than \"from\"");
            }
        }

        /// <summary>
        /// Public fields alone, so a newly added public key joins the unknown-key check by itself
        /// and must be listed in KeysByShape to be usable.
        /// </summary>
        private static readonly System.Reflection.FieldInfo[] DefinitionFields = typeof(ShapeDefinition).GetFields();

        /// <summary>
        /// Checks one key from the kind's list. Order matters: the cases for missing values come
        /// first, so later ones can read the value. Optional keys without a case, such as
        /// strokeWidth or innerRadius, pass through.
        /// </summary>
        private void CheckKey(string key, ContentCheck check)
        {
            switch (key)
            {
                case "center" when center is null:
                case "points" when points is null:
                    check.Error(key, key == "points" ? "missing; give a list of [x, y]" : "missing; give [x, y]");
                    break;
                case "points" when points!.Count < (shape == "line" ? 2 : 3) || points.Count > MaxPoints:
                    check.Error(key, $"give {(shape == "line" ? 2 : 3)}..{MaxPoints} points");
                    break;
                // A comparison with null is false, so the negated test catches a missing radius as
                // well as one that is too small.
                case "radius" when shape != "rect" && !(radius >= 0.01f):
                case "width" when width is null:
                case "outerRadius" when outerRadius is null:
                case "turns" when turns is null:
                    check.Error(key, "missing; give a number from 0.01");
                    break;
                case "radii" when radii is not { X: > 0f, Y: > 0f }:
                    check.Error(key, radii is null ? "missing; give [x, y]" : "both radii must be above 0");
                    break;
                case "rect" when rect is not { Z: > 0f, W: > 0f }:
                    check.Error(key, rect is null ? "missing; give [x, y, width, height]" : "width and height must be above 0");
                    break;
                case "color" when color is null:
                    check.Error(key, "missing; give a colour or a gradient");
                    break;
                // An absent fill or stroke is skipped here; CheckContent reports the case where
                // both are missing.
                case "color" or "fill" or "stroke":
                    (key == "color" ? color : key == "fill" ? fill : stroke)?.Check(key, check);
                    break;
            }
        }
    }

    /// <summary>A colour ("#RRGGBB[AA]" or a name) or a gradient { "type": "linear" | "radial", "colors", ... }.</summary>
    [Shorthand(nameof(color))]
    internal sealed class PaintDefinition
    {
        /// <summary>
        /// Null means a plain colour held in color. When set, it names the gradient kind and color
        /// is not read.
        /// </summary>
        public string? type;
        public string? color;
        public List<string>? colors;
        public Vector2? from;
        public Vector2? to;
        public Vector2? center;

        [Range(0.01, 4096)]
        public float? radius;

        /// <summary>
        /// Text starting with # is read as hex and anything else as a colour name, sharing
        /// RichText's table and ignoring case. Null means not a colour, which Check turns into an
        /// error and BuildPaint assumes cannot happen.
        /// </summary>
        public static Color? TryColor(string text) =>
            (text.StartsWith('#') ? Color.TryParseHex(text, out var c) : RichText.TryGetNamedColor(text, out c)) ? c : null;

        /// <summary>Reported against the shape that holds the paint: "fill.type", "fill.colors[1]".</summary>
        public void Check(string key, ContentCheck check)
        {
            if (type is null)
            {
                if (color is null || TryColor(color) is null)
                {
                    check.Error(key, $"'{color}' is not a colour; use \"#RRGGBB\", \"#RRGGBBAA\" or a colour name");
                }

                return;
            }

            if (colors is not { Count: >= 2 })
            {
                check.Error(key, "a gradient needs \"colors\" with at least two colours");
                return;
            }

            for (var i = 0; i < colors.Count; i++)
            {
                if (TryColor(colors[i]) is null)
                {
                    check.Error($"{key}.colors[{i}]", $"'{colors[i]}' is not a colour; use \"#RRGGBB\", \"#RRGGBBAA\" or a colour name");
                }
            }

            switch (type)
            {
                // Cases with missing points come before the one that accepts both types, so a
                // complete gradient falls through to it and an unknown type reaches the default.
                // If both values are missing, the first is reported.
                case "linear" when from is null || to is null:
                    check.Error($"{key}.{(from is null ? "from" : "to")}", "missing; give [x, y]");
                    break;
                case "radial" when center is null || radius is null:
                    check.Error($"{key}.{(center is null ? "center" : "radius")}", center is null ? "missing; give [x, y]" : "missing; give a number");
                    break;
                case "linear" or "radial":
                    break;
                default:
                    check.Error($"{key}.type", $"unknown gradient type '{type}'; \"linear\" or \"radial\"");
                    break;
            }
        }
    }
}
