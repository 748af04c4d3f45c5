using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.UI;

/// <summary>An axis-aligned rectangle with a top-left origin and Y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The top-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The bottom-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The rectangle scaled about the origin.</summary>
    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    /// <summary>The point at normalised coordinates (0, 0 top-left; 1, 1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);
}

/// <summary>
/// The layout of a UI object inside its parent's rectangle, in canvas units with a top-left origin and Y
/// down. The anchors are fractions of the parent (0, 0 top-left, 1, 1 bottom-right): equal anchors pin a
/// point, different ones stretch. The pivot is the fraction of this rectangle that sits at the anchor point
/// plus <see cref="anchoredPosition"/>; <see cref="sizeDelta"/> is the size beyond the anchors' span.
/// The UI system lays out every canvas each frame; <see cref="CanvasRect"/> and <see cref="ScreenRect"/>
/// hold the result.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Design setting: the anchors' top-left corner as a fraction of the parent.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Design setting: the anchors' bottom-right corner as a fraction of the parent.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>Design setting: the point of this rectangle placed at the anchors, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Design setting: the pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Design setting: the size added to the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    internal CanvasGroup? group;
    internal UIGraphic? graphic;

    /// <summary>The rectangle in canvas units from the last layout.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The rectangle in screen pixels from the last layout (world-space canvases: canvas units).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas this object was laid out on last, or null when it is on none.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The product of the alphas of the canvas groups above (and on) this object.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above (or on) this object is not interactable.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>False when a canvas group above (or on) this object lets raycasts through.</summary>
    public bool GroupBlocksRaycasts { get; internal set; } = true;

    /// <summary>Sets the anchors, pivot and size so the rectangle fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public Rect Compute(in Rect parent)
    {
        var min = parent.PointAt(anchorMin);
        var max = parent.PointAt(anchorMax);
        var size = max - min + sizeDelta;
        var pivotPoint = min + (max - min) * pivot + anchoredPosition;
        var topLeft = pivotPoint - size * pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>A screen point in this rectangle's normalised coordinates (0, 0 top-left; 1, 1 bottom-right).</summary>
    public Vector2 ScreenToNormalized(Vector2 screenPoint)
    {
        var r = ScreenRect;
        return new Vector2(r.Width > 0f ? (screenPoint.X - r.X) / r.Width : 0.5f, r.Height > 0f ? (screenPoint.Y - r.Y) / r.Height : 0.5f);
    }

    internal static UIRect On(SceneObject obj, bool stretch)
    {
        var rect = obj.GetComponent<UIRect>();
        if (rect is null)
        {
            rect = new UIRect();
            if (stretch)
            {
                rect.Stretch();
            }

            obj.AddComponent(rect);
        }

        return rect;
    }
}
