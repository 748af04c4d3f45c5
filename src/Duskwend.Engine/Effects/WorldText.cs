using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Effects;

/// <summary>
/// Text standing in the world (a line of dialogue over a speaker's head), with the same markup as UI labels.
/// Hidden by disabling the component or deactivating the object.
/// </summary>
public sealed class WorldText : Component
{
    /// <summary>Design setting: the colour where no markup sets one.</summary>
    public Color color = Color.White;

    /// <summary>Design setting: the height of a line in metres.</summary>
    public float size = 0.25f;

    /// <summary>Design setting: turn to face the camera.</summary>
    public bool billboard = true;

    /// <summary>Design setting: where the text's centre sits, in the object's local space.</summary>
    public Vector3 offset = Vector3.Zero;

    /// <summary>Design setting: draw a dark outline so the text reads against any background.</summary>
    public bool outline = true;

    /// <summary>Design setting: interpret markup; false shows tags literally.</summary>
    public bool richText = true;

    [Setting]
    private string text = "";

    private readonly RichText parsed = new();

    /// <summary>The text with its markup.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The text without markup (parsed only when the text changed).</summary>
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

    /// <summary>Where the text's centre is in the world.</summary>
    public Vector3 WorldPosition => Transform.TransformPoint(offset);
}

/// <summary>
/// A bar standing in the world (an enemy's health over its head): a back plate and a fill from the left,
/// facing the camera.
/// </summary>
public sealed class WorldBar : Component
{
    /// <summary>Design setting: width and height in metres.</summary>
    public Vector2 size = new(1f, 0.12f);

    /// <summary>Design setting: where the bar's centre sits, in the object's local space.</summary>
    public Vector3 offset = new(0f, 2.2f, 0f);

    /// <summary>Design setting: the filled part's colour.</summary>
    public Color fillColor = new(0.8f, 0.1f, 0.1f);

    /// <summary>Design setting: the empty part's colour.</summary>
    public Color backColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Design setting: turn to face the camera.</summary>
    public bool billboard = true;

    /// <summary>Design setting: false hides the bar.</summary>
    public bool visible = true;

    [Setting]
    private float fill = 1f;

    /// <summary>The filled fraction, kept within 0..1 (an overkill shows empty, never negative).</summary>
    public float Fill
    {
        get => float.IsNaN(fill) ? 0f : Mathx.Clamp01(fill);
        set => fill = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Where the bar's centre is in the world.</summary>
    public Vector3 WorldPosition => Transform.TransformPoint(offset);
}

/// <summary>
/// A flat marker in the world (the lock-on reticle on a target), optionally spinning, facing the camera.
/// </summary>
public sealed class WorldMarker : Component
{
    /// <summary>Design setting: the image; none draws a ring.</summary>
    public Sprite? sprite;

    /// <summary>Design setting: the tint.</summary>
    public Color color = Color.White;

    /// <summary>Design setting: the width and height in metres.</summary>
    public float size = 0.5f;

    /// <summary>Design setting: where the marker sits, in the object's local space.</summary>
    public Vector3 offset = new(0f, 1f, 0f);

    /// <summary>Design setting: turn to face the camera.</summary>
    public bool billboard = true;

    /// <summary>Design setting: degrees per second of spin about the view axis.</summary>
    public float spinSpeed;

    /// <summary>Design setting: false hides the marker.</summary>
    public bool visible = true;

    /// <summary>The spin angle now, in degrees, from game time.</summary>
    public float Angle => (float)(World.Time.Time * spinSpeed % 360.0);

    /// <summary>Where the marker is in the world.</summary>
    public Vector3 WorldPosition => Transform.TransformPoint(offset);
}
