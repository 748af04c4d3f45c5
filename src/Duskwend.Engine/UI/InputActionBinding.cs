using System.Numerics;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.UI;

/// <summary>How a bound action drives its on-screen control.</summary>
public enum InputBindingMode
{
    /// <summary>A press of the action clicks the button.</summary>
    Press,

    /// <summary>The control is held down exactly while the action is held (block, lock-on).</summary>
    Hold,

    /// <summary>Two axes feed the on-screen joystick.</summary>
    Stick,
}

/// <summary>
/// Lets keys and gamepad buttons work the on-screen control it sits on, so every device runs the same
/// button operations. Applied by the UI system right after pointers, before any component's frame call.
/// </summary>
public sealed class InputActionBinding : Component
{
    /// <summary>Design setting: the action (Press, Hold) or the horizontal axis (Stick), as named in the bindings file.</summary>
    public string action = "";

    /// <summary>Design setting: the vertical axis for a stick.</summary>
    public string verticalAxis = "";

    /// <summary>Design setting: how the action drives the control.</summary>
    public InputBindingMode mode = InputBindingMode.Press;

    private UISystem ui = null!;
    private UIButton? button;
    private FixedJoystick? joystick;
    private int actionId;
    private int verticalId;
    private bool holding;

    /// <summary>True while a held binding keeps its control down.</summary>
    public bool IsHolding => holding;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        ui = World.GetSystem<UISystem>();
        button = GetComponent<UIButton>();
        joystick = GetComponent<FixedJoystick>();
        actionId = World.Input.Id(action);
        verticalId = World.Input.Id(verticalAxis.Length > 0 ? verticalAxis : action + ".Vertical");
    }

    /// <inheritdoc />
    protected override void OnEnable() => ui.AddBinding(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        ui.RemoveBinding(this);
        Release();
    }

    internal void Apply()
    {
        var input = World.Input;
        switch (mode)
        {
            case InputBindingMode.Press:
                if (input.WasPressed(actionId))
                {
                    if (button is not null)
                    {
                        button.Press();
                    }
                    else
                    {
                        ui.SimulatePointerDown(Object);
                        ui.SimulatePointerUp(Object);
                    }
                }

                break;
            case InputBindingMode.Hold:
                var held = input.IsHeld(actionId);
                if (held && !holding)
                {
                    holding = ui.SimulatePointerDown(Object);
                }
                else if (!held && holding)
                {
                    Release();
                }

                break;
            case InputBindingMode.Stick:
                joystick?.SetExternalInput(new Vector2(input.Axis(actionId), input.Axis(verticalId)));
                break;
        }
    }

    /// <summary>Lets go of the control and feeds the stick nothing: a menu page has the keys this frame.</summary>
    internal void Suppress()
    {
        Release();
        if (mode == InputBindingMode.Stick)
        {
            joystick?.SetExternalInput(Vector2.Zero);
        }
    }

    private void Release()
    {
        if (holding)
        {
            holding = false;
            ui.SimulatePointerUp(Object);
        }
    }
}
