using System.Numerics;
using System.Text.Json;
using Duskwend.Engine.Content;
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
    private const int MaxPoints = 1024;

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
    public static SpriteRecipe Parse(string json, string file)
    {
        var errors = new List<ContentError>();
        var document = Content.Json.ContentJson.Parse(json, file);
        using (document)
        {
            var reader = new Reader(file, errors);
            var recipe = reader.ReadRecipe(document.RootElement);
            if (errors.Count > 0 || recipe is null)
            {
                throw new ContentException(errors);
            }

            return recipe;
        }
    }

    /// <summary>Rasterises the recipe into a new sprite.</summary>
    public Sprite Draw(string name)
    {
        var w = Width;
        var h = Height;
        var buffer = new float[w * h * 4];
        foreach (var shape in shapes)
        {
            shape.Bounds(out var minX, out var minY, out var maxX, out var maxY);
            var x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
            var y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
            var x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX) + 1);
            var y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY) + 1);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    var d = shape.Distance(p);
                    var i = (y * w + x) * 4;
                    if (shape.Fill is not null)
                    {
                        Blend(buffer, i, shape.Fill.At(p), Coverage(d) * shape.Opacity);
                    }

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

    private static float Coverage(float distance) => Mathx.Clamp01(0.5f - distance);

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
                t = lengthSq > 0f ? Vector2.Dot(p - from, axis) / lengthSq : 0f;
            }

            t = Mathx.Clamp01(t) * (colors.Length - 1);
            var k = Math.Min((int)t, colors.Length - 2);
            return Color.Lerp(colors[k], colors[k + 1], t - k);
        }
    }

    private abstract class Shape
    {
        public Paint? Fill;
        public Paint? Stroke;
        public float StrokeWidth;
        public float Opacity = 1f;

        protected float Pad => MathF.Max(StrokeWidth, 0f);

        public abstract float Distance(Vector2 p);

        public abstract void Bounds(out float minX, out float minY, out float maxX, out float maxY);
    }

    private sealed class FillShape(int width, int height) : Shape
    {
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
            var r = MathF.Min(corner, MathF.Min(half.X, half.Y));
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
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - e * Mathx.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
                d = MathF.Min(d, b.LengthSquared());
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
                var t = lengthSq > 0f ? Mathx.Clamp01(Vector2.Dot(p - a, e) / lengthSq) : 0f;
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
            }

            return MathF.Sqrt(best) - width * 0.5f;
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY) => PointBounds(points, width * 0.5f, out minX, out minY, out maxX, out maxY);
    }

    private sealed class ArcShape(Vector2 center, float radius, float fromDegrees, float toDegrees, float width) : Shape
    {
        private readonly Vector2 start = center + radius * new Vector2(MathF.Cos(fromDegrees * Mathx.Deg2Rad), MathF.Sin(fromDegrees * Mathx.Deg2Rad));
        private readonly Vector2 end = center + radius * new Vector2(MathF.Cos(toDegrees * Mathx.Deg2Rad), MathF.Sin(toDegrees * Mathx.Deg2Rad));

        public override float Distance(Vector2 p)
        {
            var v = p - center;
            var angle = MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
            var sweep = toDegrees - fromDegrees;
            var into = Mathx.Repeat(angle - fromDegrees, 360f);
            float d;
            if (sweep >= 360f || into <= sweep)
            {
                d = MathF.Abs(v.Length() - radius);
            }
            else
            {
                d = MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end));
            }

            return d - width * 0.5f;
        }

        public override void Bounds(out float minX, out float minY, out float maxX, out float maxY)
        {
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

    private sealed class Reader(string file, List<ContentError> errors)
    {
        private static readonly HashSet<string> RootKeys = ["size", "border", "shapes"];
        private static readonly HashSet<string> Common = ["shape", "opacity"];
        private static readonly Dictionary<string, HashSet<string>> KeysByShape = new(StringComparer.Ordinal)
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

        private string where = "";

        public SpriteRecipe? ReadRecipe(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("", "a sprite recipe is an object with \"size\" and \"shapes\"");
                return null;
            }

            foreach (var property in root.EnumerateObject())
            {
                if (!RootKeys.Contains(property.Name) && !IsComment(property.Name))
                {
                    Error(property.Name, "unknown key; expected \"size\", \"border\" and \"shapes\"");
                }
            }

            if (!root.TryGetProperty("size", out var sizeElement))
            {
                Error("size", "missing; give [width, height]");
                return null;
            }

            var size = ReadVector(sizeElement, "size");
            if (size is null)
            {
                return null;
            }

            var width = (int)size.Value.X;
            var height = (int)size.Value.Y;
            if (width != size.Value.X || height != size.Value.Y || width is < 1 or > MaxSize || height is < 1 or > MaxSize)
            {
                Error("size", $"width and height must be whole numbers 1..{MaxSize}");
                return null;
            }

            var border = Vector4.Zero;
            if (root.TryGetProperty("border", out var borderElement))
            {
                border = ReadBorder(borderElement, width, height);
            }

            var recipe = new SpriteRecipe(width, height, border);
            if (!root.TryGetProperty("shapes", out var shapesElement) || shapesElement.ValueKind != JsonValueKind.Array)
            {
                Error("shapes", "missing; give a list of shapes");
                return null;
            }

            if (shapesElement.GetArrayLength() is 0 or > MaxShapes)
            {
                Error("shapes", $"give 1..{MaxShapes} shapes");
                return null;
            }

            var index = 0;
            foreach (var item in shapesElement.EnumerateArray())
            {
                where = $"shapes[{index++}]";
                var shape = ReadShape(item, width, height);
                if (shape is not null)
                {
                    recipe.shapes.Add(shape);
                }
            }

            return recipe;
        }

        private Vector4 ReadBorder(JsonElement element, int width, int height)
        {
            var values = ReadNumbers(element, "border", 4);
            if (values is null)
            {
                return Vector4.Zero;
            }

            if (values[0] < 0 || values[1] < 0 || values[2] < 0 || values[3] < 0 || values[0] + values[2] > width || values[1] + values[3] > height)
            {
                Error("border", "left + right and top + bottom must fit inside the sprite, none negative");
                return Vector4.Zero;
            }

            return new Vector4(values[0], values[1], values[2], values[3]);
        }

        private Shape? ReadShape(JsonElement item, int width, int height)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error("", "a shape is an object");
                return null;
            }

            if (!item.TryGetProperty("shape", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            {
                Error("shape", $"missing; one of {string.Join(", ", KeysByShape.Keys)}");
                return null;
            }

            var kind = kindElement.GetString()!;
            if (!KeysByShape.TryGetValue(kind, out var keys))
            {
                Error("shape", $"unknown shape '{kind}'; one of {string.Join(", ", KeysByShape.Keys)}");
                return null;
            }

            var before = errors.Count;
            foreach (var property in item.EnumerateObject())
            {
                if (!keys.Contains(property.Name) && !Common.Contains(property.Name) && !IsComment(property.Name))
                {
                    Error(property.Name, $"unknown key for a {kind}; expected {string.Join(", ", keys)}");
                }
            }

            Shape? shape = kind switch
            {
                "fill" => new FillShape(width, height),
                "circle" => Circle(item),
                "ellipse" => Ellipse(item),
                "rect" => Rect(item),
                "polygon" => Points(item, 3) is { } polygon ? new PolygonShape(polygon) : null,
                "line" => Line(item),
                "arc" => Arc(item),
                _ => Spiral(item),
            };

            if (shape is null)
            {
                return null;
            }

            var open = kind is "line" or "arc" or "spiral";
            if (open)
            {
                shape.Fill = Paint(item, "color", required: true);
            }
            else
            {
                shape.Fill = Paint(item, "fill", required: false);
                shape.Stroke = Paint(item, "stroke", required: false);
                if (shape.Stroke is not null)
                {
                    shape.StrokeWidth = Number(item, "strokeWidth", 1f, min: 0.01f, max: 512f);
                }

                if (shape.Fill is null && shape.Stroke is null && errors.Count == before)
                {
                    Error("fill", $"a {kind} needs a \"fill\", a \"stroke\" or both");
                }
            }

            shape.Opacity = Number(item, "opacity", 1f, min: 0f, max: 1f);
            return errors.Count == before ? shape : null;
        }

        private CircleShape? Circle(JsonElement item)
        {
            var center = Vector(item, "center");
            var radius = Number(item, "radius", float.NaN, min: 0.01f, max: 4096f);
            return center is null || float.IsNaN(radius) ? null : new CircleShape(center.Value, new Vector2(radius));
        }

        private CircleShape? Ellipse(JsonElement item)
        {
            var center = Vector(item, "center");
            var radii = Vector(item, "radii");
            if (radii is { } r && (r.X <= 0f || r.Y <= 0f))
            {
                Error("radii", "both radii must be above 0");
                return null;
            }

            return center is null || radii is null ? null : new CircleShape(center.Value, radii.Value);
        }

        private RectShape? Rect(JsonElement item)
        {
            if (!item.TryGetProperty("rect", out var rectElement))
            {
                Error("rect", "missing; give [x, y, width, height]");
                return null;
            }

            var values = ReadNumbers(rectElement, "rect", 4);
            if (values is null)
            {
                return null;
            }

            if (values[2] <= 0f || values[3] <= 0f)
            {
                Error("rect", "width and height must be above 0");
                return null;
            }

            var corner = Number(item, "radius", 0f, min: 0f, max: 4096f);
            return new RectShape(new Vector2(values[0], values[1]), new Vector2(values[2], values[3]), corner);
        }

        private PolylineShape? Line(JsonElement item)
        {
            var points = Points(item, 2);
            var width = Number(item, "width", float.NaN, min: 0.01f, max: 512f);
            return points is null || float.IsNaN(width) ? null : new PolylineShape(points, width);
        }

        private ArcShape? Arc(JsonElement item)
        {
            var center = Vector(item, "center");
            var radius = Number(item, "radius", float.NaN, min: 0.01f, max: 4096f);
            var from = Number(item, "from", 0f, min: -3600f, max: 3600f);
            var to = Number(item, "to", 360f, min: -3600f, max: 3600f);
            var width = Number(item, "width", float.NaN, min: 0.01f, max: 512f);
            if (to <= from)
            {
                Error("to", "must be greater than \"from\"");
                return null;
            }

            return center is null || float.IsNaN(radius) || float.IsNaN(width) ? null : new ArcShape(center.Value, radius, from, to, width);
        }

        private PolylineShape? Spiral(JsonElement item)
        {
            var center = Vector(item, "center");
            var inner = Number(item, "innerRadius", 0f, min: 0f, max: 4096f);
            var outer = Number(item, "outerRadius", float.NaN, min: 0.01f, max: 4096f);
            var turns = Number(item, "turns", float.NaN, min: 0.1f, max: 20f);
            var start = Number(item, "from", 0f, min: -3600f, max: 3600f);
            var width = Number(item, "width", float.NaN, min: 0.01f, max: 512f);
            if (center is null || float.IsNaN(outer) || float.IsNaN(turns) || float.IsNaN(width))
            {
                return null;
            }

            var segments = Math.Max(8, (int)MathF.Ceiling(turns * 48f));
            var points = new Vector2[segments + 1];
            for (var i = 0; i <= segments; i++)
            {
                var t = (float)i / segments;
                var angle = (start + t * turns * 360f) * Mathx.Deg2Rad;
                var r = inner + (outer - inner) * t;
                points[i] = center.Value + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }

            return new PolylineShape(points, width);
        }

        private Paint? Paint(JsonElement item, string key, bool required)
        {
            if (!item.TryGetProperty(key, out var element))
            {
                if (required)
                {
                    Error(key, "missing; give a colour or a gradient");
                }

                return null;
            }

            if (element.ValueKind == JsonValueKind.String)
            {
                return ReadColor(element, key) is { } color ? new SolidPaint(color) : null;
            }

            if (element.ValueKind != JsonValueKind.Object)
            {
                Error(key, "expected a colour (\"#RRGGBB\" or a name) or a gradient object");
                return null;
            }

            var type = element.TryGetProperty("type", out var typeElement) ? typeElement.GetString() : null;
            if (!element.TryGetProperty("colors", out var colorsElement) || colorsElement.ValueKind != JsonValueKind.Array || colorsElement.GetArrayLength() < 2)
            {
                Error(key, "a gradient needs \"colors\" with at least two colours");
                return null;
            }

            var colors = new Color[colorsElement.GetArrayLength()];
            var i = 0;
            foreach (var c in colorsElement.EnumerateArray())
            {
                var color = ReadColor(c, $"{key}.colors[{i}]");
                if (color is null)
                {
                    return null;
                }

                colors[i++] = color.Value;
            }

            switch (type)
            {
                case "linear":
                    {
                        var from = Vector(element, "from", key);
                        var to = Vector(element, "to", key);
                        return from is null || to is null ? null : new GradientPaint(from.Value, to.Value, 0f, colors);
                    }

                case "radial":
                    {
                        var center = Vector(element, "center", key);
                        var radius = Number(element, "radius", float.NaN, min: 0.01f, max: 4096f, key);
                        return center is null || float.IsNaN(radius) ? null : new GradientPaint(center.Value, center.Value, radius, colors);
                    }

                default:
                    Error($"{key}.type", $"unknown gradient type '{type}'; \"linear\" or \"radial\"");
                    return null;
            }
        }

        private Color? ReadColor(JsonElement element, string field)
        {
            var text = element.ValueKind == JsonValueKind.String ? element.GetString()! : "";
            if (text.StartsWith('#') ? Color.TryParseHex(text, out var color) : RichText.TryGetNamedColor(text, out color))
            {
                return color;
            }

            Error(field, $"'{element}' is not a colour; use \"#RRGGBB\", \"#RRGGBBAA\" or a colour name");
            return null;
        }

        private Vector2[]? Points(JsonElement item, int minimum)
        {
            if (!item.TryGetProperty("points", out var element) || element.ValueKind != JsonValueKind.Array)
            {
                Error("points", "missing; give a list of [x, y]");
                return null;
            }

            var n = element.GetArrayLength();
            if (n < minimum || n > MaxPoints)
            {
                Error("points", $"give {minimum}..{MaxPoints} points");
                return null;
            }

            var points = new Vector2[n];
            var i = 0;
            foreach (var p in element.EnumerateArray())
            {
                var v = ReadVector(p, $"points[{i}]");
                if (v is null)
                {
                    return null;
                }

                points[i++] = v.Value;
            }

            return points;
        }

        private Vector2? Vector(JsonElement item, string key, string? parent = null)
        {
            var field = parent is null ? key : $"{parent}.{key}";
            if (!item.TryGetProperty(key, out var element))
            {
                Error(field, "missing; give [x, y]");
                return null;
            }

            return ReadVector(element, field);
        }

        private Vector2? ReadVector(JsonElement element, string field)
        {
            var values = ReadNumbers(element, field, 2);
            return values is null ? null : new Vector2(values[0], values[1]);
        }

        private float[]? ReadNumbers(JsonElement element, string field, int count)
        {
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
            {
                Error(field, $"expected a list of {count} numbers");
                return null;
            }

            var values = new float[count];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()) || MathF.Abs(item.GetSingle()) > 100_000f)
                {
                    Error(field, $"expected a list of {count} numbers");
                    return null;
                }

                values[i++] = item.GetSingle();
            }

            return values;
        }

        private float Number(JsonElement item, string key, float fallback, float min, float max, string? parent = null)
        {
            var field = parent is null ? key : $"{parent}.{key}";
            if (!item.TryGetProperty(key, out var element))
            {
                if (float.IsNaN(fallback))
                {
                    Error(field, "missing; give a number");
                }

                return fallback;
            }

            if (element.ValueKind != JsonValueKind.Number || !float.IsFinite(element.GetSingle()))
            {
                Error(field, "expected a number");
                return float.NaN;
            }

            var value = element.GetSingle();
            if (value < min || value > max)
            {
                Error(field, $"must be {min}..{max}, was {value}");
                return float.NaN;
            }

            return value;
        }

        private static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key == "$comment";

        private void Error(string field, string message) => errors.Add(new ContentError(file, where, field, message));
    }
}
