using System.Numerics;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Towards the right.</summary>
    LeftToRight,

    /// <summary>Towards the left.</summary>
    RightToLeft,

    /// <summary>Upwards.</summary>
    BottomToTop,

    /// <summary>Downwards.</summary>
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle (or in
/// code). <see cref="OnValueChanged"/> is raised only when the value really changes. The fill and handle
/// follow the value.
/// </summary>
public sealed class UISlider : Component, IPointerHandler, IContentCheck
{
    /// <summary>Design setting: the value at the start of the track.</summary>
    public float minValue;

    /// <summary>Design setting: the value at the end of the track.</summary>
    public float maxValue = 1f;

    /// <summary>Design setting: round values to whole numbers.</summary>
    public bool wholeNumbers;

    /// <summary>Design setting: the direction the value grows.</summary>
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Design setting: the fill's layout, stretched to the value.</summary>
    public UIRect? fillRect;

    /// <summary>Design setting: the handle's layout, placed at the value.</summary>
    public UIRect? handleRect;

    /// <summary>Design setting: responds to pointers.</summary>
    public bool interactable = true;

    [Setting]
    private float value;

    private UIRect? rect;

    /// <summary>Raised with the new value whenever it changes, the slider as sender.</summary>
    public GameEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value, kept within the bounds (and whole when asked); setting it raises <see cref="OnValueChanged"/> on change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the way from minimum to maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    /// <summary>True when pointers move it: enabled, interactable, and every canvas group above interactable.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && (rect is null || rect.GroupInteractable);

    /// <summary>Sets the value without raising the event (showing a stored setting).</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>Adds a code listener, owned by the slider.</summary>
    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnValueChanged.Subscribe(this, (_, v) => listener(v));
    }

    /// <inheritdoc />
    public void OnPointerDown(in PointerEvent e) => Drag(e.Position);

    /// <inheritdoc />
    public void OnDrag(in PointerEvent e) => Drag(e.Position);

    /// <inheritdoc />
    public void CheckContent(ContentCheck check)
    {
        if (!(maxValue > minValue))
        {
            check.Error(nameof(maxValue), $"must be above minValue ({minValue}), was {maxValue}");
        }
        else if (!(value >= minValue && value <= maxValue))
        {
            check.Error(nameof(value), $"must be within {minValue}..{maxValue}, was {value}");
        }

        if (wholeNumbers && (minValue != MathF.Round(minValue) || maxValue != MathF.Round(maxValue)))
        {
            check.Error(nameof(wholeNumbers), "whole-number sliders need whole bounds");
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        rect = UIRect.On(Object, stretch: false);
        value = Clean(value);
        PlaceVisuals();
    }

    private void Drag(Vector2 screenPoint)
    {
        if (!IsInteractable || rect is null)
        {
            return;
        }

        var n = rect.ScreenToNormalized(screenPoint);
        NormalizedValue = direction switch
        {
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => 1f - n.Y,
            SliderDirection.TopToBottom => n.Y,
            _ => n.X,
        };
    }

    private void Set(float newValue, bool notify)
    {
        var cleaned = Clean(newValue);
        if (cleaned == value)
        {
            return;
        }

        value = cleaned;
        PlaceVisuals();
        if (notify)
        {
            OnValueChanged.Raise(this, value);
        }
    }

    private float Clean(float v)
    {
        if (float.IsNaN(v))
        {
            v = minValue;
        }

        var low = MathF.Min(minValue, maxValue);
        var high = MathF.Max(minValue, maxValue);
        v = Mathx.Clamp(v, low, high);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void PlaceVisuals()
    {
        var n = NormalizedValue;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (fillRect is not null)
        {
            float start = reversed ? 1f - n : 0f, end = reversed ? 1f : n;
            fillRect.anchorMin = horizontal ? new Vector2(start, fillRect.anchorMin.Y) : new Vector2(fillRect.anchorMin.X, start);
            fillRect.anchorMax = horizontal ? new Vector2(end, fillRect.anchorMax.Y) : new Vector2(fillRect.anchorMax.X, end);
        }

        if (handleRect is not null)
        {
            var at = reversed ? 1f - n : n;
            handleRect.anchorMin = horizontal ? new Vector2(at, handleRect.anchorMin.Y) : new Vector2(handleRect.anchorMin.X, at);
            handleRect.anchorMax = horizontal ? new Vector2(at, handleRect.anchorMax.Y) : new Vector2(handleRect.anchorMax.X, at);
        }
    }
}
