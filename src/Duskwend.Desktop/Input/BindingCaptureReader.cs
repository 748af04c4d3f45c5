using Duskwend.Engine.Settings;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>
/// Completes a rebind with the first key or pad button pressed on the device it waits for, once that control is
/// let go again: completed on the press, the held key would reach the world as a press of its new action in the
/// next frame. Esc cancels (it stays the key that backs out of menus), and so does Start on the pad (it stays
/// the pause button). The window's own keys (F3 statistics, F5 and F6 brightness, F11 full screen, F12 raylib's
/// screenshot) are passed over: bound to an action they would do both.
/// </summary>
internal sealed class BindingCaptureReader
{
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    private KeyboardKey? pendingKey;
    private PadButton? pendingButton;

    public void Read(IInputDevices devices, BindingCapture capture)
    {
        if (devices.WasKeyPressed(KeyboardKey.Escape))
        {
            Forget();
            capture.Cancel();
            return;
        }

        if (capture.Device == BindingDevice.Keyboard)
        {
            pendingKey ??= FirstKey(devices);
            if (pendingKey is { } key && !devices.IsKeyDown(key))
            {
                Forget();
                capture.Complete(key.ToString());
            }

            return;
        }

        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (devices.IsGamepadAvailable(pad) && devices.WasGamepadPressed(pad, InputBindings.ToRaylib(PadButton.Start)))
            {
                Forget();
                capture.Cancel();
                return;
            }
        }

        pendingButton ??= FirstButton(devices);
        if (pendingButton is { } button && !AnyPadDown(devices, button))
        {
            Forget();
            capture.Complete(button.ToString());
        }
    }

    private static KeyboardKey? FirstKey(IInputDevices devices)
    {
        foreach (var key in Keys)
        {
            if (key != KeyboardKey.Null && !IsWindowKey(key) && devices.WasKeyPressed(key))
            {
                return key;
            }
        }

        return null;
    }

    private static bool IsWindowKey(KeyboardKey key) =>
        key is KeyboardKey.F3 or KeyboardKey.F5 or KeyboardKey.F6 or KeyboardKey.F11 or KeyboardKey.F12;

    private static PadButton? FirstButton(IInputDevices devices)
    {
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (!devices.IsGamepadAvailable(pad))
            {
                continue;
            }

            foreach (var button in Buttons)
            {
                if (devices.WasGamepadPressed(pad, InputBindings.ToRaylib(button)))
                {
                    return button;
                }
            }
        }

        return null;
    }

    private static bool AnyPadDown(IInputDevices devices, PadButton button)
    {
        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (devices.IsGamepadAvailable(pad) && devices.IsGamepadDown(pad, InputBindings.ToRaylib(button)))
            {
                return true;
            }
        }

        return false;
    }

    private void Forget()
    {
        pendingKey = null;
        pendingButton = null;
    }
}
