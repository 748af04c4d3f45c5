using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>Something that tints a graphic (a button showing its pressed colour).</summary>
public interface IGraphicTint
{
    /// <summary>The colour multiplied into the graphic now.</summary>
    Color CurrentTint { get; }
}

/// <summary>
/// The base of everything drawn on a canvas: a colour, and whether it catches pointers. Each UI object has
/// at most one graphic; it is drawn in hierarchy order (later siblings on top) with the canvas groups'
/// alpha applied.
/// </summary>
public abstract class UIGraphic : Component
{
    /// <summary>Design setting: the colour (and its alpha).</summary>
    public Color color = Color.White;

    /// <summary>Design setting: pointers over it hit it (and stop there).</summary>
    public bool raycastTarget = true;

    private UIRect? rect;

    /// <summary>The layout of this object (added when the object had none).</summary>
    public UIRect Rect => rect ??= UIRect.On(Object, stretch: false);

    /// <summary>The colour to draw with: own colour, times the tint of a button using it, times the groups' alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color;
            if (Tint is not null)
            {
                var t = Tint.CurrentTint;
                c = new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
            }

            return c with { A = c.A * Rect.GroupAlpha };
        }
    }

    internal IGraphicTint? Tint { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        rect = UIRect.On(Object, stretch: false);
        rect.graphic ??= this;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (rect is not null && rect.graphic == this)
        {
            rect.graphic = null;
        }
    }
}

/// <summary>Text alignment inside a label's rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top centre.</summary>
    UpperCenter,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Middle left.</summary>
    MiddleLeft,

    /// <summary>Centre.</summary>
    MiddleCenter,

    /// <summary>Middle right.</summary>
    MiddleRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom centre.</summary>
    LowerCenter,

    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>The typefaces a label can be set in.</summary>
public enum LabelFont
{
    /// <summary>The reading face, for everything but titles.</summary>
    Body,

    /// <summary>The display face (small capitals), for titles.</summary>
    Title,
}

/// <summary>
/// A line or block of text with markup (see <see cref="RichText"/>). The markup is parsed into runs only when
/// the text changes; the desktop lays the runs out with the game's font.
/// </summary>
public sealed class UILabel : UIGraphic
{
    /// <summary>Design setting: the size in canvas units where markup sets none.</summary>
    public float fontSize = 24f;

    /// <summary>Design setting: where the text sits in the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Design setting: break lines to fit the width.</summary>
    public bool wrap = true;

    /// <summary>Design setting: draw a dark outline around the letters.</summary>
    public bool outline;

    /// <summary>Design setting: draw a drop shadow under the letters.</summary>
    public bool shadow;

    /// <summary>Design setting: interpret markup; false shows tags literally.</summary>
    public bool richText = true;

    /// <summary>Design setting: the typeface; the reading face unless a title asks for the display face.</summary>
    public LabelFont font = LabelFont.Body;

    [Content.Setting]
    private string text = "";

    private readonly RichText parsed = new();

    /// <summary>Creates a label; labels let pointers through unless told otherwise.</summary>
    public UILabel() => raycastTarget = false;

    /// <summary>The text with its markup.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text without markup.</summary>
    public string PlainText
    {
        get
        {
            parsed.Update(text, richText);
            return parsed.PlainText;
        }
    }

    /// <summary>The styled runs of <see cref="PlainText"/>.</summary>
    public ReadOnlySpan<TextRun> Runs
    {
        get
        {
            parsed.Update(text, richText);
            return parsed.Runs;
        }
    }

    /// <summary>The alignment as fractions of the rectangle (0, 0 top-left; 1, 1 bottom-right).</summary>
    public System.Numerics.Vector2 AlignmentFraction
    {
        get
        {
            var i = (int)alignment;
            return new System.Numerics.Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
        }
    }
}
