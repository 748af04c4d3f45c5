using Duskwend.Engine.Settings;
using Raylib_cs;

namespace Duskwend.Desktop.Input;

/// <summary>
/// Completes a rebind with the first key or pad button pressed on the device it waits for. Esc cancels (it
/// stays the key that backs out of menus), and so does Start on the pad (it stays the pause button).
/// </summary>
internal static class BindingCaptureReader
{
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>();
    private static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    public static void Read(IInputDevices devices, BindingCapture capture)
    {
        if (devices.WasKeyPressed(KeyboardKey.Escape))
        {
            capture.Cancel();
            return;
        }

        if (capture.Device == BindingDevice.Keyboard)
        {
            foreach (var key in Keys)
            {
                if (key != KeyboardKey.Null && devices.WasKeyPressed(key))
                {
                    capture.Complete(key.ToString());
                    return;
                }
            }

            return;
        }

        for (var pad = 0; pad < devices.GamepadSlots; pad++)
        {
            if (!devices.IsGamepadAvailable(pad))
            {
                continue;
            }

            if (devices.WasGamepadPressed(pad, InputBindings.ToRaylib(PadButton.Start)))
            {
                capture.Cancel();
                return;
            }

            foreach (var button in Buttons)
            {
                if (devices.WasGamepadPressed(pad, InputBindings.ToRaylib(button)))
                {
                    capture.Complete(button.ToString());
                    return;
                }
            }
        }
    }
}
