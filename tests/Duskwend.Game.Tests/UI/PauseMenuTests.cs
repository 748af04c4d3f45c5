/*
 * Drives the pause menu inside the loaded sewers level, mostly through taps of menu actions that
 * move the focus and press the focused button. The constructor loads the scene with a fixed seed
 * and steps twice, so the menu and the hero exist before a test begins. Tap sends one press, and
 * Choose builds on it to walk the list to a named button. Results are read from the static paused
 * flag, the time scale, the focused object and the pages found by path. A small ticking component
 * shows whether routines run.
 */
using System.Collections;
using System.Numerics;
using Duskwend.Engine.Audio;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Routines;
using Duskwend.Engine.UI;
using Duskwend.Game.Audio;
using Duskwend.Game.Flow;
using Duskwend.Game.Progression;
using Duskwend.Game.UI;

namespace Duskwend.Game.Tests.UI;

/// <summary>The sewers' pause menu and statistics page, worked with the keys a player uses.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    private readonly SceneObject hero;

    public PauseMenuTests()
    {
        host.LoadScene("SewersScene");
        host.Step(2);
        hero = host.World.Find("Player")!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up again on each use, so the property does not hold on to a menu from a scene that
    /// has since been replaced.
    /// </summary>
    private PauseMenu Menu => host.World.FindObjectOfType<PauseMenu>()!;

    private UINavigation Nav => host.World.GetSystem<UISystem>().Navigation;

    private CanvasGroup Hud => host.World.Find("MainCanvas")!.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// Two frames per tap: one with the action held and one with it released. Without the second, a
    /// repeated tap of the same action would look like one long hold.
    /// </summary>
    private void Tap(string action)
    {
        host.World.Input.SetHeld(action, true);
        host.Step();
        host.World.Input.SetHeld(action, false);
        host.Step();
    }

    /// <summary>
    /// Presses down at most six times, and not at all when the button already has the focus. The
    /// assertion stops a wrong or missing name from submitting whatever happens to be focused.
    /// </summary>
    private void Choose(string button)
    {
        // Down the list until the button has the focus, then press it.
        for (var i = 0; i < 6 && Nav.Focused?.Name != button; i++)
        {
            Tap("MenuDown");
        }

        Assert.Equal(button, Nav.Focused?.Name);
        Tap("Submit");
    }

    [Fact]
    public void Pausing_stops_time_the_hero_and_routines_and_hides_the_hud_until_resumed()
    {
        // Started before the pause, so its routine is already waiting when time stops.
        var ticker = host.World.CreateObject("Ticker").AddComponent<Ticker>();
        host.Step();
        Tap("Pause");

        Assert.True(PauseMenu.Paused);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Equal(0f, Hud.alpha);
        Assert.Equal("Resume", Nav.Focused?.Name);

        var time = host.World.Time.Time;
        var at = hero.Transform.Position;
        var ticks = ticker.Ticks;
        // The stick is pushed for a whole second of host time; neither the hero's position nor the
        // game clock may move.
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(1f);
        host.World.Input.SetAxis("MoveY", 0f);
        Assert.Equal(time, host.World.Time.Time);
        Assert.Equal(at, hero.Transform.Position);
        Assert.Equal(ticks, ticker.Ticks);

        Tap("Cancel");
        Assert.False(PauseMenu.Paused);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Equal(1f, Hud.alpha);
        // The path lookup gives null once the menu has closed, which is how these tests tell a
        // hidden page from a shown one.
        Assert.Null(host.World.Find("PauseMenu/PausePage"));
        // One second is two ticker intervals, so at least one more count must arrive even if the
        // wait had only just begun.
        host.StepSeconds(1f);
        Assert.True(ticker.Ticks > ticks);
    }

    [Fact]
    public void One_esc_goes_back_one_page_and_start_resumes_from_any_page()
    {
        Tap("Pause");
        Choose("Settings");
        Assert.NotNull(host.World.Find("PauseMenu/SettingsPage"));

        // Esc is both Cancel and Pause: it goes back to the pause page and does not also resume.
        host.World.Input.SetHeld("Cancel", true);
        host.World.Input.SetHeld("Pause", true);
        host.Step();
        host.World.Input.SetHeld("Cancel", false);
        host.World.Input.SetHeld("Pause", false);
        host.Step();
        Assert.True(PauseMenu.Paused);
        Assert.NotNull(host.World.Find("PauseMenu/PausePage"));
        // Going back puts the focus on the button that opened the page, so the player keeps their
        // place in the list. The same holds for Achievements below.
        Assert.Equal("Settings", Nav.Focused?.Name);

        Choose("Achievements");
        Assert.NotNull(host.World.Find("PauseMenu/AchievementsPage"));
        Tap("Cancel");
        Assert.Equal("Achievements", Nav.Focused?.Name);

        Tap("Pause");
        Assert.False(PauseMenu.Paused);
    }

    [Fact]
    public void The_settings_and_achievements_pages_open_inside_the_menu_and_their_own_back_returns_to_it()
    {
        Tap("Pause");
        Choose("Settings");
        var settings = host.World.FindObjectOfType<SettingsMenu>()!;
        Assert.True(settings.IsOpen);

        // Step: the page's own Back button, as the mouse or Enter presses it.
        Assert.True(settings.backButton!.Press());
        host.Step();
        Assert.False(settings.IsOpen);
        Assert.True(Menu.pauseMenu!.ActiveSelf);
        Assert.False(Menu.settingMenu!.ActiveSelf);

        Choose("Achievements");
        var achievements = host.World.FindObjectOfType<AchievementsPage>()!;
        Assert.True(achievements.IsShown);
        // One row per known achievement id, so a new id needs no change to this test.
        Assert.Equal(AchievementIds.All.Count, achievements.Rows.Count);

        // Step: resuming from an inner page closes it too, and the next pause starts on the pause page.
        Tap("Pause");
        Assert.False(PauseMenu.Paused);
        Assert.False(achievements.IsShown);
        // The achievements page was the last one open; pausing again must not bring it back.
        Tap("Pause");
        Assert.True(Menu.pauseMenu!.ActiveSelf);
        Assert.False(Menu.achievementsMenu!.ActiveSelf);
    }

    /// <summary>
    /// Attack and Roll both cost the hero something in play, so unchanged stamina shows that
    /// neither got through. Submit is sent last because it closes the menu through the focused
    /// Resume button.
    /// </summary>
    [Fact]
    public void While_paused_enter_and_a_do_not_reach_the_hero()
    {
        Tap("Pause");
        var stamina = hero.GetComponent<Duskwend.Game.Core.Stamina>()!;
        var before = stamina.staminaAmt;
        Tap("Attack");
        Tap("Roll");
        Tap("Submit");

        // Submit pressed Resume; nothing spent stamina on the way.
        Assert.False(PauseMenu.Paused);
        Assert.Equal(before, stamina.staminaAmt);
    }

    [Fact]
    public void Main_menu_asks_first_then_restores_time_and_loads_the_menu()
    {
        host.World.Preferences.SetInt(CheckIfTutorialNeeded.NOT_FIRST_TIME, 1); // a returning player: the menu stays
        Tap("Pause");
        Choose("MainMenu");
        Assert.True(Menu.IsConfirmingLeave);
        // The focus starts on No, so a second careless Submit only closes the question and leaves
        // the game paused.
        Assert.Equal("No", Nav.Focused?.Name);
        Tap("Submit");
        Assert.False(Menu.IsConfirmingLeave);
        Assert.True(PauseMenu.Paused);

        Choose("MainMenu");
        // Moves from No to the other answer, which confirms leaving.
        Tap("MenuRight");
        Tap("Submit");

        // Time runs again at once, and the untimed load replaces the level by the main menu.
        Assert.False(PauseMenu.Paused);
        Assert.Equal(1f, host.World.Time.TimeScale);
        // The load takes a number of frames, so the host is stepped until the active scene
        // changes, with 120 steps as the limit.
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == PauseMenu.MainMenuScene, 120), "the main menu never loaded");
        Assert.Null(host.World.Find("Player"));
        Assert.Equal(0, host.World.ErrorCount);
    }

    /// <summary>
    /// Same question as for the main menu. The request is checked before and after the answer, so
    /// choosing Quit alone must not set it.
    /// </summary>
    [Fact]
    public void Quit_to_desktop_asks_first_then_requests_the_program_closes()
    {
        Tap("Pause");
        Choose("Quit");
        Assert.False(host.World.QuitRequested);
        Tap("MenuRight");
        Tap("Submit");
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void The_window_losing_the_focus_opens_the_pause_menu()
    {
        // The request is picked up by the next step. The three further steps make sure it is
        // handled once and does not toggle the menu shut again.
        host.World.RequestPause();
        host.Step();
        Assert.True(PauseMenu.Paused);
        host.Step(3);
        Assert.True(PauseMenu.Paused);
    }

    [Fact]
    public void The_spawner_makes_a_menu_only_when_the_scene_has_none()
    {
        // The level already has its menu by now, so this first count is the baseline of one.
        var menus = new List<PauseMenu>();
        host.World.FindObjectsOfType(menus);
        Assert.Single(menus);

        // Created inactive so that the template can be assigned before the component starts;
        // activating it then runs the check with everything in place.
        var spawner = host.World.CreateObject("Another", active: false);
        spawner.AddComponent<SpawnPauseMenuIfNeccesary>().pauseMenuObject = host.World.Content.LoadTemplate("ui/PauseMenu");
        spawner.SetActive(true);
        host.Step();

        menus.Clear();
        host.World.FindObjectsOfType(menus);
        Assert.Single(menus);
        // The spawner takes its own component off the object even when it had nothing to make.
        Assert.Null(spawner.GetComponent<SpawnPauseMenuIfNeccesary>());
    }

    /// <summary>
    /// The counts differ within the second and third cases, so a level printed under the wrong
    /// label is caught. With 1, 0, 2 the page must read Level 1 for health, Level 2 for stamina and
    /// Level 0 for attack.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 2)]
    [InlineData(0, 3, 1)]
    public void The_statistics_page_shows_each_level_under_its_own_label(int health, int damage, int stamina)
    {
        var upgrades = host.World.FindObjectOfType<UpgradeMenu>()!;
        // Enough experience to pay for the upgrades below, since a refused upgrade would leave a
        // level lower than expected.
        hero.GetComponent<Experience>()!.AddXP(100000);
        for (var i = 0; i < health; i++)
        {
            upgrades.HealthUpgrade();
        }

        for (var i = 0; i < damage; i++)
        {
            upgrades.DamageUpgrage();
        }

        for (var i = 0; i < stamina; i++)
        {
            upgrades.StaminaUpgrade();
        }

        // The statistics button sits behind the fold-out toggle, and the half second lets it
        // unfold before it is clicked.
        host.World.Find("MainCanvas/PauseButton/Toggle")!.GetComponent<UIButton>()!.SimulateClick();
        host.StepSeconds(0.5f);
        Assert.True(host.World.Find("MainCanvas/PauseButton/PlayerStats_button")!.GetComponent<UIButton>()!.SimulateClick());
        host.Step();

        var page = "PauseMenu/PlayerStats/Panel/StatsCG/";
        string Line(string path) => host.World.Find(page + path)!.GetComponent<UILabel>()!.Text;
        var ui = host.World.FindObjectOfType<PlayerUI>()!;
        Assert.Equal($"Level {health}", Line("Health/HealthLevel"));
        Assert.Equal($"Level {stamina}", Line("Stamina/StaminaLevel"));
        Assert.Equal($"Level {damage}", Line("Attack/AttackLevel"));
        // The values are compared with what the hero's components report now, not with fixed
        // numbers, so rebalancing does not break the test. The invariant culture keeps the decimal
        // point independent of the machine.
        Assert.Equal(ui.GetPlayerHealth()!.GetMaxHealth().ToString(System.Globalization.CultureInfo.InvariantCulture), Line("Health/HealthValue"));
        Assert.Equal(ui.GetPlayerStamina()!.GetMaxStamina().ToString(System.Globalization.CultureInfo.InvariantCulture), Line("Stamina/StaminaValue"));
        Assert.Equal(ui.GetPlayerAttack()!.GetDamage().ToString(System.Globalization.CultureInfo.InvariantCulture), Line("Attack/AttackValue"));

        Assert.Equal("Close", Nav.Focused?.Name);
        Tap("Cancel");
        Assert.Null(host.World.Find("PauseMenu/PlayerStats"));
    }

    [Fact]
    public void The_pause_button_unfolds_and_folds_its_two_buttons()
    {
        var pauseButton = host.World.FindObjectOfType<PauseButton>()!;
        var one = pauseButton.transformToMoveOne!;
        var group = pauseButton.buttonPause!;
        Assert.Equal(0f, group.alpha);

        pauseButton.ButtonAnim();
        // The extra tenth of a second carries the animation safely past its last frame, so exact
        // end positions can be compared.
        host.StepSeconds(pauseButton.animTime + 0.1f);
        Assert.Equal(pauseButton.downDownMoveButtonOne, one.anchoredPosition);
        Assert.Equal(pauseButton.downMoveButtonTwo, pauseButton.transformToMoveTwo!.anchoredPosition);
        Assert.Equal(1f, group.alpha);

        Assert.True(host.World.Find("PauseGame_button")!.GetComponent<UIButton>()!.SimulateClick());
        host.Step();
        Assert.True(PauseMenu.Paused);
        Tap("Cancel");

        // The same call folds the buttons again, as the component keeps track of which way it is.
        pauseButton.ButtonAnim();
        // Halfway through folding the group is still fully visible. After another whole animTime,
        // one and a half in total, it must be hidden and back at upMove.
        host.StepSeconds(pauseButton.animTime * 0.5f);
        Assert.Equal(1f, group.alpha);
        host.StepSeconds(pauseButton.animTime);
        Assert.Equal(pauseButton.upMove, one.anchoredPosition);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_button_without_a_clip_clicks_with_the_default_sound()
    {
        // Replaces the audio backend with one that records what is played, so the click can be
        // checked without sound.
        var audio = new RecordingAudioBackend();
        host.World.GetSystem<AudioSystem>().Backend = audio;
        var obj = host.World.CreateObject("Button", host.World.Find("MainCanvas")!.Transform);
        obj.AddComponent<UIImage>();
        obj.AddComponent<UIButton>();
        var sound = obj.AddComponent<ButtonAudioPlay>();
        // No clip is assigned, and this step lets the component fill in the default before the
        // click.
        host.Step();

        obj.GetComponent<UIButton>()!.SimulateClick();
        host.Step();

        Assert.Equal(host.World.Content.LoadAsset<AudioClip>(ButtonAudioPlay.DefaultClipPath), sound.clip);
        Assert.Contains(audio.Played, v => v.Clip == sound.clip);
    }

    /// <summary>Counts once per half second of game time.</summary>
    private sealed class Ticker : Component
    {
        public int Ticks { get; private set; }

        protected override void OnStart() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            // The count comes after the wait, so Ticks stays 0 until half a second of game time
            // has passed. The wait object is reused on each pass.
            var wait = new WaitSeconds(0.5f);
            while (true)
            {
                yield return wait;
                Ticks++;
            }
        }
    }
}
