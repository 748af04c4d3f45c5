using System.Globalization;
using System.Reflection;
using Duskwend.Engine.Content;
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.UI;

/// <summary>
/// A click binding authored in content: call a public method of a component on an object, with no
/// argument or with one string, int, float or bool argument given as text.
/// </summary>
public sealed class UIClickBinding
{
    /// <summary>Design setting: the object whose component is called.</summary>
    public SceneObject? target;

    /// <summary>Design setting: the component's type name.</summary>
    public string component = "";

    /// <summary>Design setting: the method's name.</summary>
    public string method = "";

    /// <summary>Design setting: the argument, as text; empty calls a method without parameters.</summary>
    public string argument = "";

    /// <summary>Builds the call, or says why it cannot be made.</summary>
    internal Action? Resolve(out string? problem)
    {
        problem = null;
        if (target is null)
        {
            problem = "no target object";
            return null;
        }

        Component? found = null;
        foreach (var c in target.Components)
        {
            if (c.GetType().Name == component || c.GetType().FullName == component)
            {
                found = c;
                break;
            }
        }

        if (found is null)
        {
            problem = $"object '{target.Path}' has no component '{component}'";
            return null;
        }

        foreach (var m in found.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = m.GetParameters();
            if (parameters.Length == 0 && argument.Length == 0)
            {
                return () => m.Invoke(found, null);
            }

            if (parameters.Length == 1 && argument.Length > 0 && TryParse(argument, parameters[0].ParameterType, out var value))
            {
                var args = new[] { value };
                return () => m.Invoke(found, args);
            }
        }

        problem = argument.Length == 0
            ? $"{found.GetType().Name} has no public method '{method}' without parameters"
            : $"{found.GetType().Name} has no public method '{method}' taking '{argument}'";
        return null;
    }

    private static bool TryParse(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = text;
        }
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            value = i;
        }
        else if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            value = f;
        }
        else if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            value = b;
        }

        return value is not null;
    }
}

/// <summary>The look a button is in.</summary>
public enum ButtonState
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>The mouse is over it.</summary>
    Highlighted,

    /// <summary>Held down (or just pressed by a key).</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}

/// <summary>
/// A clickable control. A click (down and up on the button) calls the content bindings, then
/// <see cref="OnClick"/>'s handlers in subscription order. Keys and gamepad buttons press it with
/// <see cref="Press"/>. Its state tints the target graphic.
/// </summary>
public sealed class UIButton : Component, IPointerHandler, IGraphicTint, IContentCheck
{
    /// <summary>Design setting: responds to presses.</summary>
    public bool interactable = true;

    /// <summary>Design setting: the graphic tinted by the state; the graphic on the same object when empty.</summary>
    public UIGraphic? targetGraphic;

    /// <summary>Design setting: tint at rest.</summary>
    public Color normalColor = Color.White;

    /// <summary>Design setting: tint under the mouse.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Design setting: tint while held.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);

    /// <summary>Design setting: tint when not interactable.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Design setting: seconds a key press shows the pressed tint.</summary>
    public float pressFlashTime = 0.1f;

    /// <summary>Design setting: calls made on every click, before the code listeners.</summary>
    public List<UIClickBinding> clickBindings = [];

    private readonly List<Action> boundCalls = [];
    private UIRect? rect;
    private bool held;
    private bool hovered;
    private double flashUntil = double.NegativeInfinity;

    /// <summary>Raised on every click, with the button as sender.</summary>
    public GameEvent OnClick { get; } = new();

    /// <summary>True when a press would click: enabled, interactable, and every canvas group above interactable.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && (rect is null || rect.GroupInteractable);

    /// <summary>True while a pointer (or a key) holds it down.</summary>
    public bool IsHeld => held;

    /// <summary>The current look.</summary>
    public ButtonState State
    {
        get
        {
            if (!IsInteractable)
            {
                return ButtonState.Disabled;
            }

            if (held || (Object is not null && World.Time.UnscaledTime < flashUntil))
            {
                return ButtonState.Pressed;
            }

            return hovered ? ButtonState.Highlighted : ButtonState.Normal;
        }
    }

    /// <inheritdoc />
    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>Adds a code listener (owned by the button: it lives as long as the button does).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnClick.Subscribe(this, _ => listener());
    }

    /// <summary>Removes every code listener (content bindings stay).</summary>
    public void RemoveAllListeners() => OnClick.Clear();

    /// <summary>Clicks the button as a key or gamepad button would, with a short pressed look; false when it is not interactable.</summary>
    public bool Press()
    {
        if (!IsInteractable)
        {
            return false;
        }

        flashUntil = World.Time.UnscaledTime + pressFlashTime;
        Click();
        return true;
    }

    /// <summary>The same as <see cref="Press"/>.</summary>
    public bool SimulateClick() => Press();

    /// <inheritdoc />
    public void OnPointerDown(in PointerEvent e) => held = true;

    /// <inheritdoc />
    public void OnPointerUp(in PointerEvent e) => held = false;

    /// <inheritdoc />
    public void OnPointerEnter(in PointerEvent e) => hovered = true;

    /// <inheritdoc />
    public void OnPointerExit(in PointerEvent e) => hovered = false;

    /// <inheritdoc />
    public void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable)
        {
            Click();
        }
    }

    /// <inheritdoc />
    public void CheckContent(ContentCheck check)
    {
        for (var i = 0; i < clickBindings.Count; i++)
        {
            if (clickBindings[i].Resolve(out var problem) is null)
            {
                check.Error($"clickBindings[{i}]", problem!);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        rect = UIRect.On(Object, stretch: false);
        targetGraphic ??= GetComponent<UIGraphic>();
        if (targetGraphic is not null)
        {
            targetGraphic.Tint = this;
        }

        boundCalls.Clear();
        for (var i = 0; i < clickBindings.Count; i++)
        {
            var call = clickBindings[i].Resolve(out var problem);
            if (call is null)
            {
                Log.Error($"{this}: click binding {i} skipped: {problem}");
            }
            else
            {
                boundCalls.Add(call);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        held = false;
        hovered = false;
    }

    private void Click()
    {
        for (var i = 0; i < boundCalls.Count; i++)
        {
            boundCalls[i]();
        }

        OnClick.Raise(this);
    }
}
