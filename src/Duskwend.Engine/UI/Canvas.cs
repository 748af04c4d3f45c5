using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, on top of the world.</summary>
    ScreenSpaceOverlay,

    /// <summary>As a flat panel in the world at the object's transform (bars over heads); pointers do not reach it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen canvases cover the screen, scaled by a <see cref="CanvasScaler"/> on the
/// same object; higher <see cref="sortOrder"/> draws on top and takes pointers first. A canvas inside
/// another canvas is plain content of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Design setting: the drawing and pointer order between canvases.</summary>
    public int sortOrder;

    /// <summary>Design setting: screen or world.</summary>
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Design setting: a world-space canvas's size in canvas units.</summary>
    public Vector2 worldSize = new(100f, 20f);

    /// <summary>Design setting: metres per canvas unit of a world-space canvas.</summary>
    public float worldScale = 0.01f;

    /// <summary>Design setting: a world-space canvas turns to face the camera.</summary>
    public bool billboard = true;

    /// <summary>
    /// Design setting: the player's interface size (<see cref="UISystem.InterfaceScale"/>) applies to this screen
    /// canvas. Full-screen menus turn it off: laid out to fill the screen, grown they would leave it.
    /// </summary>
    public bool followInterfaceScale = true;

    private UISystem? system;
    private CanvasScaler? scaler;

    /// <summary>Pixels per canvas unit from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Where this canvas's graphics start in <see cref="UISystem.DrawOrder"/>.</summary>
    public int DrawStart { get; internal set; }

    /// <summary>How many graphics this canvas has in <see cref="UISystem.DrawOrder"/>.</summary>
    public int DrawCount { get; internal set; }

    /// <summary>True when no canvas is above it in the hierarchy.</summary>
    public bool IsRoot { get; internal set; }

    internal CanvasScaler? Scaler => scaler;

    /// <summary>A point of a world-space canvas (canvas units, top-left origin) in the world; the canvas centre sits at the transform.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var local = new Vector3((canvasPoint.X - worldSize.X * 0.5f) * worldScale, (worldSize.Y * 0.5f - canvasPoint.Y) * worldScale, 0f);
        return Transform.TransformPoint(local);
    }

    internal void UseScaler(CanvasScaler? value) => scaler = value;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        system = World.GetSystem<UISystem>();
        scaler ??= GetComponent<CanvasScaler>();
    }

    /// <inheritdoc />
    protected override void OnEnable() => system!.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => system!.Remove(this);
}

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The layout keeps its proportions against a reference resolution.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a screen canvas so a layout made for the reference resolution fits any screen: the match
/// weighs between keeping the width (0) and keeping the height (1), on a logarithmic scale so that halving
/// and doubling balance.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>Design setting: the mode.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Design setting: the resolution the layout was made for.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>Design setting: 0 keeps the width, 1 the height, values between mix.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Design setting: pixels per canvas unit in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }

        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(logWidth, logHeight, Mathx.Clamp01(matchWidthOrHeight)));
    }

    /// <inheritdoc />
    protected override void OnCreate() => GetComponent<Canvas>()?.UseScaler(this);
}

/// <summary>
/// Fades and gates a whole UI subtree: alphas multiply down the tree, and a group that is not interactable
/// or lets raycasts through does so for everything below it, unless a group below ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Design setting: opacity of the subtree, 0 to 1.</summary>
    public float alpha = 1f;

    /// <summary>Design setting: buttons, sliders and sticks below respond.</summary>
    public bool interactable = true;

    /// <summary>Design setting: graphics below catch pointers; false lets them through to what lies beneath.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Design setting: start afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups;

    /// <inheritdoc />
    protected override void OnCreate() => UIRect.On(Object, stretch: true).group = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var rect = GetComponent<UIRect>();
        if (rect is not null && rect.group == this)
        {
            rect.group = null;
        }
    }
}

/// <summary>The common show and hide of panels.</summary>
public static class CanvasGroupToggle
{
    /// <summary>
    /// Shown: alpha 1, interactable, blocking raycasts. Hidden: alpha 0, not interactable, not blocking.
    /// A missing group is skipped.
    /// </summary>
    public static void Set(CanvasGroup? group, bool shown)
    {
        if (group is null)
        {
            return;
        }

        group.alpha = shown ? 1f : 0f;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }
}
