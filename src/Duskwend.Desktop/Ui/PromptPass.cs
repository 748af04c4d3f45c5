using System.Numerics;
using Duskwend.Desktop.Rendering;
using Duskwend.Desktop.Rendering.Passes;
using Duskwend.Engine.Input;
using Duskwend.Engine.Settings;
using Duskwend.Engine.UI;
using Raylib_cs;

namespace Duskwend.Desktop.Ui;

/// <summary>
/// A small badge at the top-left corner of every on-screen control worked by a key or pad button
/// (<see cref="InputActionBinding"/>), naming the key or button of the device used last, after the player's
/// rebinds. Nothing for touch, where the finger is on the button anyway, nor for the joystick. Each badge's
/// text is laid out once per binding and device and again only when the bindings change.
/// </summary>
internal sealed class PromptPass(UiState ui, PlayerSettings settings) : IRenderPass
{
    private static readonly Color Back = new(14, 12, 18, 215);
    private static readonly Color Edge = new(184, 146, 82, 230);
    private static readonly Color Ivory = new(240, 228, 204, 255);

    private readonly Dictionary<InputActionBinding, Badge> badges = [];
    private int version = -1;

    public RenderStage Stage => RenderStage.Screen;

    /// <summary>The text a control shows for the device, or null when it shows none.</summary>
    public static string? LabelFor(ActionBindingInfo? info, InputActionBinding binding, InputDevice device)
    {
        if (info is null || binding.mode == InputBindingMode.Stick || device == InputDevice.Touch)
        {
            return null;
        }

        var label = device == InputDevice.Gamepad ? info.PadLabel : info.KeyLabel;
        return label.Length == 0 ? null : label;
    }

    public void Render(FrameContext frame)
    {
        if (ui.Interface is not { } system || ui.LastDevice == InputDevice.Touch)
        {
            return;
        }

        if (version != settings.BindingsVersion || badges.Count > system.Bindings.Count + 32)
        {
            // Bindings changed, or scenes came and went: lay the texts out again as they are needed.
            badges.Clear();
            version = settings.BindingsVersion;
        }

        var s = ui.Scale(frame.WindowWidth, frame.WindowHeight);
        var bindings = system.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (!badges.TryGetValue(binding, out var badge))
            {
                badge = new Badge(binding, settings.FindBinding(binding.action));
                badges.Add(binding, badge);
            }

            var text = badge.Text(ui.LastDevice);
            if (text is null || badge.Rect is not { } rect || rect.GroupAlpha < 0.05f || !rect.GroupInteractable || IsCovered(system, rect))
            {
                continue;
            }

            Draw(frame, rect.ScreenRect, text, s, rect.GroupAlpha);
        }
    }

    // A control under another screen (the death screen over the HUD) shows no badge: the key would not reach it.
    internal static bool IsCovered(UISystem system, UIRect rect)
    {
        var r = rect.ScreenRect;
        var hit = system.Raycast(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, rect.Transform))
            {
                return false;
            }
        }

        return hit is not null;
    }

    public void Dispose()
    {
    }

    private void Draw(FrameContext frame, Engine.UI.Rect at, TextBuffer text, float s, float alpha)
    {
        var size = MathF.Max(15f * s, MathF.Min(22f * s, at.Height * 0.2f));
        var width = UiDraw.Measure(ui.Fonts.Body, text, size).X;
        var pad = size * 0.35f;
        var w = MathF.Max(width + pad * 2f, size * 1.4f);
        var h = size * 1.3f;
        // Over the corner, partly outside, so the badge never covers the button's own icon, nor the count some
        // buttons carry at their top right.
        var x = at.X - w * 0.3f;
        var y = at.Y - h * 0.3f;
        var box = new Rectangle(x, y, w, h);
        Raylib.DrawRectangleRounded(box, 0.45f, 6, Fade(Back, alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.45f, 6, MathF.Max(1f, 1.5f * s), Fade(Edge, alpha));
        UiDraw.Text(ui.Fonts.Body, text, new Vector2(x + (w - width) * 0.5f, y + (h - size) * 0.45f), size, Fade(Ivory, alpha));
        frame.Stats.ScreenDraws += 3;
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>One control's badge texts, per device.</summary>
    private sealed class Badge(InputActionBinding binding, ActionBindingInfo? info)
    {
        private TextBuffer? keys;
        private TextBuffer? pad;

        public UIRect? Rect { get; } = binding.GetComponent<UIRect>();

        public TextBuffer? Text(InputDevice device)
        {
            if (LabelFor(info, binding, device) is not { } label)
            {
                return null;
            }

            ref var slot = ref device == InputDevice.Gamepad ? ref pad : ref keys;
            return slot ??= new TextBuffer(64).Append(label);
        }
    }
}
