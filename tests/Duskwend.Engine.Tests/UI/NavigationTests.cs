/*
 * Drives menus by keyboard-style actions and checks which control has the focus and who receives
 * the key. A fixture holds one canvas with a menu page, and most tests fill that page with a grid
 * of buttons. Focus is worked out as the host steps, so a test changes widgets or input, steps,
 * and only then reads the focused name or the click counters. Several tests add a second canvas or
 * page to see which one wins the keys.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.UI;

namespace Duskwend.Engine.Tests.UI;

public sealed class NavigationTests : IDisposable
{
    private readonly UIFixture ui = new();
    private readonly SceneObject canvas;
    private readonly SceneObject page;

    /// <summary>
    /// The page must exist before Grid or Button is used: Grid parents its buttons to it, and
    /// Button looks them up by the path Canvas/Page/name.
    /// </summary>
    public NavigationTests()
    {
        canvas = ui.Canvas();
        page = ui.Widget("Page", canvas, 0, 0, 800, 600, b => b.With<MenuPage>());
    }

    public void Dispose() => ui.Dispose();

    private UINavigation Nav => ui.UI.Navigation;

    private string? FocusedName => Nav.Focused?.Name;

    /// <summary>A 3 x 3 grid of buttons named by row and column, "A1" top left to "C3" bottom right.</summary>
    private void Grid()
    {
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                ui.Widget($"{(char)('A' + row)}{col + 1}", page, 100 + col * 200, 100 + row * 150, 120, 60, b => b.With<UIImage>().With<UIButton>());
            }
        }
    }

    /// <summary>
    /// The second step, with the action released, makes the next tap of the same action a new
    /// press; without it, the navigation would see one long hold and wait for the repeat delay.
    /// </summary>
    private void Tap(string action)
    {
        ui.World.Input.SetHeld(action, true);
        ui.Host.Step();
        ui.World.Input.SetHeld(action, false);
        ui.Host.Step();
    }

    private UIButton Button(string name) => ui.World.Find("Canvas/Page/" + name)!.GetComponent<UIButton>()!;

    /// <summary>
    /// An empty move list checks the starting focus. Moves past an edge stay put and don't wrap:
    /// three rights from A1 pass A2 and stop at A3.
    /// </summary>
    [Theory]
    [InlineData("", "A1")]
    [InlineData("MenuRight", "A2")]
    [InlineData("MenuRight MenuRight MenuRight", "A3")]
    [InlineData("MenuDown MenuDown", "C1")]
    [InlineData("MenuDown MenuRight MenuRight MenuUp", "A3")]
    [InlineData("MenuLeft MenuUp", "A1")]
    [InlineData("MenuDown MenuDown MenuDown MenuRight", "C2")]
    public void Menu_moves_walk_the_grid_by_screen_position(string moves, string expected)
    {
        Grid();
        ui.Host.Step();
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Tap(move);
        }

        Assert.Equal(expected, FocusedName);
    }

    [Fact]
    public void Hidden_and_disabled_controls_are_skipped()
    {
        Grid();
        Button("A2").interactable = false;
        ui.World.Find("Canvas/Page/A3")!.SetActive(false);
        ui.Host.Step();

        // Row A has nothing left to the right, so the move goes diagonally to B2, the nearest
        // usable button on that side.
        Tap("MenuRight");
        Assert.Equal("B2", FocusedName);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        Grid();
        ui.Host.Step();
        ui.World.Input.SetHeld("MenuDown", true);
        ui.Host.Step();
        Assert.Equal("B1", FocusedName);
        // Half a delay isn't enough for a repeat; after one and a half delays in all, the focus
        // has moved on to C1.
        ui.Host.StepSeconds(UINavigation.RepeatDelay * 0.5f);
        Assert.Equal("B1", FocusedName);
        ui.Host.StepSeconds(UINavigation.RepeatDelay);
        Assert.Equal("C1", FocusedName);
    }

    [Fact]
    public void Submit_presses_the_focused_button_and_the_page_takes_gameplay_keys()
    {
        Grid();
        var attacks = 0;
        var presses = 0;
        // This HUD button listens to the same action as the menu's submit key, so the two counters
        // tell who got the key.
        var hud = ui.Canvas("Hud");
        var attack = ui.Widget("Attack", hud, 700, 500, 80, 80, b => b.With<UIImage>().With<UIButton>()
            .With<InputActionBinding>(i => i.action = "Submit"));
        attack.GetComponent<UIButton>()!.AddListener(() => attacks++);
        Button("A1").AddListener(() => presses++);
        ui.Host.Step();

        Tap("Submit");
        Assert.Equal((1, 0), (presses, attacks));

        // With its page hidden, navigation gives up the keys, and the same action now reaches the
        // HUD binding.
        page.SetActive(false);
        ui.Host.Step();
        Tap("Submit");
        Assert.Equal((1, 1), (presses, attacks));
        Assert.False(Nav.HoldsFocus);
    }

    [Fact]
    public void A_page_covered_by_a_screen_above_it_shows_no_focus_and_takes_no_keys()
    {
        Grid();
        var presses = 0;
        Button("A1").AddListener(() => presses++);
        ui.Host.Step();
        Assert.True(Nav.HoldsFocus);

        // Step: a loading screen (a full-screen image on a higher canvas, no buttons) covers the menu.
        var loading = ui.Canvas("Loading", sortOrder: 60);
        ui.Widget("Screen", loading, 0, 0, 800, 600, b => b.With<UIImage>());
        ui.Host.Step();
        Tap("Submit");

        Assert.False(Nav.HoldsFocus);
        Assert.Equal(0, presses);

        // Step: the screen goes, the menu answers again.
        loading.SetActive(false);
        ui.Host.Step();
        Tap("Submit");
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Cancel_presses_the_back_button_and_a_page_opened_on_top_takes_the_focus()
    {
        Grid();
        var closes = 0;
        var confirm = ui.Widget("Confirm", canvas, 200, 200, 400, 200, b => b.With<MenuPage>());
        // Hidden before the first step, so that the grid page gets the focus first and opening
        // this one is a real change.
        confirm.SetActive(false);
        var no = ui.Widget("No", confirm, 20, 100, 100, 60, b => b.With<UIImage>().With<UIButton>());
        ui.Widget("Yes", confirm, 200, 100, 100, 60, b => b.With<UIImage>().With<UIButton>());
        var menu = confirm.GetComponent<MenuPage>()!;
        menu.backButton = no.GetComponent<UIButton>();
        menu.defaultFocus = no;
        // Cancel only presses the back button; closing the page is up to this listener.
        menu.backButton!.AddListener(() =>
        {
            closes++;
            confirm.SetActive(false);
        });
        ui.Host.Step();
        Tap("MenuRight");
        Assert.Equal("A2", FocusedName);

        confirm.SetActive(true);
        ui.Host.Step();
        Assert.Equal("No", FocusedName);

        Tap("Cancel");
        Assert.Equal(1, closes);
        // Focus goes back to where it was on the page below, A2, and not to that page's first
        // button.
        Assert.Equal("A2", FocusedName);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_and_the_mouse_moves_the_focus()
    {
        Grid();
        var slider = ui.Widget("Volume", page, 100, 520, 300, 40, b => b.With<UIImage>().With<UISlider>()).GetComponent<UISlider>()!;
        ui.Host.Step();

        // A mouse resting where the page opened takes nothing; moved over a control, it takes the focus.
        ui.Pointer(150, 550, down: false, id: 0);
        ui.Host.Step();
        Assert.Equal("A1", FocusedName);
        ui.Pointer(160, 550, down: false, id: 0);
        ui.Host.Step();
        Assert.Equal("Volume", FocusedName);

        // On a focused slider, left and right change the value by 0.1 and stop at 0, while up
        // still moves the focus away.
        Tap("MenuLeft");
        Tap("MenuLeft");
        Assert.Equal(0f, slider.Value, 3);
        Tap("MenuRight");
        Assert.Equal(0.1f, slider.Value, 3);
        Tap("MenuUp");
        Assert.Equal("C1", FocusedName);
    }

    [Fact]
    public void A_page_with_nothing_to_press_takes_no_keys_and_a_key_the_menu_used_does_nothing_else()
    {
        var only = ui.Widget("Only", page, 100, 100, 120, 60, b => b.With<UIImage>().With<UIButton>()
            .With<InputActionBinding>(i => i.action = "Submit"));
        var clicks = 0;
        only.GetComponent<UIButton>()!.AddListener(() => clicks++);
        ui.Host.Step();

        // The focused button bound to the same key is pressed once, by the menu.
        Tap("Submit");
        Assert.Equal(1, clicks);

        // The page stays active, but with its only button disabled there is nothing to focus, so
        // it holds no focus.
        only.GetComponent<UIButton>()!.interactable = false;
        ui.Host.Step();
        Assert.False(Nav.HoldsFocus);
    }
}
