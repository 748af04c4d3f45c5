/*
 * Plays dying, reviving, resting and upgrading in SewersScene without a screen. The constructor
 * gives each test its own host, collects the enemies before a frame has run and looks up the hero
 * after two. Tests then act through keys, button clicks, direct damage or calls on the menus, and
 * step the host so that fades, counters and cameras can catch up before they are read. Tap and
 * Click step the host themselves, while Teleport and Kill leave that to the caller.
 */
using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.UI;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The sewers' loop of death and growth played headless: souls, death and the way back, bonfires and upgrades.</summary>
public sealed class SewersLoopPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 11);
    /// <summary>
    /// Filled once in the constructor, so an enemy that a test spawns later isn't in the list.
    /// </summary>
    private readonly List<AI_Base> enemies = [];
    private readonly SceneObject hero;
    private readonly Health heroHealth;

    public SewersLoopPlayTests()
    {
        host.LoadScene("SewersScene");
        host.World.FindObjectsOfType(enemies);
        host.Step(2);
        hero = host.World.Find("Player")!;
        heroHealth = hero.GetComponent<Health>()!;
    }

    public void Dispose() => host.Dispose();

    private Experience Souls => hero.GetComponent<Experience>()!;

    private ExperienceCounter Counter => host.World.FindObjectOfType<ExperienceCounter>()!;

    private BonFireMenu Menu => host.World.FindObjectOfType<BonFireMenu>()!;

    private UpgradeMenu Upgrades => host.World.FindObjectOfType<UpgradeMenu>()!;

    /// <summary>
    /// The position is written while the character controller is off. No frame runs here, so a
    /// caller that needs triggers or menus to notice the new place has to step the host.
    /// </summary>
    private void Teleport(Vector3 to)
    {
        var controller = hero.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        hero.Transform.Position = to;
        controller.Enabled = true;
    }

    /// <summary>
    /// Two frames have passed when this returns, one with the key down and one with it up, so two
    /// taps in a row are two separate presses.
    /// </summary>
    private void Tap(string action)
    {
        host.World.Input.SetHeld(action, true);
        host.Step();
        host.World.Input.SetHeld(action, false);
        host.Step();
    }

    /// <summary>
    /// SimulateClick returns false for a button that takes no press, so a disabled button fails
    /// here, with its path as the message.
    /// </summary>
    private void Click(string path)
    {
        Assert.True(host.World.Find("MainCanvas/LoopHUD/" + path)!.GetComponent<UIButton>()!.SimulateClick(), path);
        host.Step();
    }

    private float HealthBarAlpha => host.World.Find("MainCanvas/Bars/HealthBarGroup")!.GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// A group halfway through a fade counts as not shown. A false result therefore doesn't prove
    /// that it is invisible, and tests that need that compare its alpha with 0.
    /// </summary>
    private bool Shown(string path) => host.World.Find("MainCanvas/LoopHUD/" + path)!.GetComponent<CanvasGroup>()!.alpha > 0.99f;

    /// <summary>
    /// Single throws unless exactly one enemy has the name. One point more than the health left
    /// makes the blow deadly however much he has lost before.
    /// </summary>
    private void Kill(string enemy)
    {
        var health = enemies.Single(e => e.Name == enemy).myHealth;
        health.TakeDamage(health.HealthPoints + 1f, false, null);
    }

    /// <summary>Walks to the entrance bonfire and sits down with its button, the way a player does.</summary>
    private void RestAtTheEntrance()
    {
        host.World.Input.SetAxis("MoveY", 1f);
        // He has at most 180 frames to come within reach. The axis then goes back to 0, so that he
        // doesn't walk on past the fire before the key is pressed.
        Assert.True(host.StepUntil(() => Menu.bonfireInteractionButton!.ActiveSelf, 60 * 3), "the bonfire button never showed");
        host.World.Input.SetAxis("MoveY", 0f);
        Tap("Interact");
        Assert.True(Menu.IsSitting);
        // The fire menu needs this time to fade in, as callers go on to check that it is shown or
        // to click in it.
        host.StepSeconds(0.5f);
    }

    [Fact]
    public void A_slain_enemy_gives_souls_that_count_up_on_the_hud()
    {
        Kill("Grunt1");
        Assert.Equal(10, Souls.ExperiencePoints);

        // The counter climbs over time instead of jumping: after 1.25 seconds it must be partway,
        // between 3 and 7 of the 10, and after 2.65 seconds in all it must have arrived.
        host.StepSeconds(1.25f);
        Assert.InRange(Counter.CurrentScore, 3f, 7f);
        host.StepSeconds(1.4f);
        Assert.Equal(10f, Counter.CurrentScore);
        Assert.Equal("10", Counter.soulsText!.Text);
    }

    [Fact]
    public void A_death_leaves_the_souls_where_he_fell_and_walking_into_them_gives_them_back()
    {
        Kill("Grunt1");
        Kill("Swordsman1");
        // Read before the fatal blow, because the revival empties the hero's souls and the pickup
        // must hold this sum.
        var carried = Souls.ExperiencePoints;
        var fell = new Vector3(0.5f, 0f, 20f);
        Teleport(fell);
        host.Step();
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);

        host.StepSeconds(1f);
        Assert.True(Shown("DeathScreen/Black") && Shown("DeathScreen/YouDied") && Shown("DeathScreen/ReviveButton"));
        Assert.True(host.World.Find("MainCanvas/LoopHUD/DeathScreen/ReviveForAdButton")!.GetComponent<UIButton>()!.IsInteractable);

        // On the death screen the Interact key revives him, and its two frames are enough for the
        // souls to move into the pickup and for him to stand at the bonfire's spawn place.
        Tap("Interact");
        Assert.False(heroHealth.IsDead());
        Assert.Equal(0, Souls.ExperiencePoints);
        var pickup = host.World.FindObjectOfType<ExperienceHolder>()!;
        Assert.Equal(carried, pickup.experience);
        Assert.Same(pickup.Transform, hero.GetComponent<Duskwend.Game.Interactables.Pointer>()!.pointerTarget); // the arrow shows the way
        Assert.True(Vector3.Distance(pickup.Transform.Position, hero.Transform.Position) > 10f, "he woke where he fell");
        Assert.True(Vector3.Distance(pickup.Transform.Position.Flat(), fell.Flat()) < 0.5f);
        Assert.True(Vector3.Distance(hero.Transform.Position.Flat(), Menu.fire!.GetSpawnPlace().Position.Flat()) < 0.3f);
        Assert.False(Shown("DeathScreen/YouDied"));

        // The black hands over to the fader, which clears it with the cut to the bonfire's camera.
        host.StepSeconds(0.5f);
        Assert.Equal(0f, host.World.Find("MainCanvas/LoopHUD/Fader")!.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(0f, Counter.CurrentScore);

        // The revival has left him sitting, so this press stands him up, which has to come before
        // the walk. He then gets up to 720 frames to reach the pickup, which must vanish once it
        // has paid out.
        Tap("Interact");
        Assert.False(Menu.IsSitting);
        host.World.Input.SetAxis("MoveY", 1f);
        Assert.True(host.StepUntil(() => Souls.ExperiencePoints == carried, 60 * 12), $"never reached the souls, stopped at {hero.Transform.Position}");
        Assert.Null(host.World.FindObjectOfType<ExperienceHolder>());
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_death_with_no_souls_leaves_nothing_and_a_second_press_revives_once()
    {
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);
        var death = host.World.FindObjectOfType<PlayerDeath>()!;
        // OnSit fires for a rest, so a count of one after two revive calls shows that the second
        // call did not seat him again.
        var rests = 0;
        Menu.OnSit.Subscribe(_ => rests++);

        death.RevivePlayer();
        death.RevivePlayer();

        Assert.Equal(1, rests);
        Assert.Null(host.World.FindObjectOfType<ExperienceHolder>());
    }

    [Fact]
    public void Upgrades_at_a_bonfire_double_the_price_and_a_rest_keeps_them_while_every_enemy_returns()
    {
        var starts = enemies.ToDictionary(e => e, e => e.Transform.Position);
        // 30 souls pay for exactly two upgrades: the first costs 10 and leaves 20, the second
        // costs 20 and leaves 0, and the price then stands at 40.
        Souls.SetXP(30);
        RestAtTheEntrance();
        Assert.True(Shown("FireMenu"));
        Assert.False(Menu.bonfireInteractionButton!.ActiveSelf);

        Click("FireMenu/UpgradeButton");
        Assert.True(Shown("UpgradePage") && !Shown("FireMenu"));
        Assert.Equal("Cost 30/10", Upgrades.costText!.Text);
        Tap("Heal"); // the keys of health, damage and stamina on the upgrade page
        Click("UpgradePage/DamageUpgrade");
        var stamina = host.World.Find("MainCanvas/LoopHUD/UpgradePage/StaminaUpgrade")!.GetComponent<UIButton>()!;
        Assert.False(stamina.SimulateClick(), "0 souls left against a price of 40, yet the button takes a press");

        Assert.Equal(0, Souls.ExperiencePoints);
        Assert.Equal(0f, Counter.CurrentScore); // a purchase shows at once
        Assert.Equal(40, Upgrades.Cost);
        Assert.Equal(2, Upgrades.GetPlayerLevel());
        Assert.Equal("Level: 2", Upgrades.levelText!.Text);
        Assert.Equal(120f, heroHealth.GetMaxHealth(), 0.01f);

        Tap("Roll"); // back to the fire menu
        Tap("Interact"); // stand up
        Assert.False(Menu.IsSitting);

        // Three seconds near the enemies give them time to leave their places, so that the rest
        // has something to put back. He can't be hurt meanwhile, which keeps a death from
        // interfering.
        Teleport(new Vector3(0f, 0f, 29f));
        heroHealth.isInvinsible = true;
        host.StepSeconds(3f);
        Kill("Grunt2");
        Kill("Brute1");
        host.StepSeconds(0.5f);
        // Called directly, so he rests without having to walk back to the fire.
        Menu.FireInteract();
        host.StepSeconds(0.5f);

        Assert.All(enemies, e =>
        {
            Assert.False(e.myHealth.IsDead(), e.Name);
            Assert.True(Vector3.Distance(e.Transform.Position, starts[e]) < 0.3f, $"{e.Name} at {e.Transform.Position}, started at {starts[e]}");
        });
        Assert.Equal(120f, heroHealth.GetMaxHealth(), 0.01f);
        Assert.Equal(heroHealth.GetMaxHealth(), heroHealth.HealthPoints);
        Assert.Equal(40, Upgrades.Cost);
    }

    [Fact]
    public void An_enemy_made_after_three_upgrades_is_scaled_to_level_3_and_gives_more_souls()
    {
        var heroAttack = hero.GetComponent<Attack>()!;
        var damage = heroAttack.damage;
        // 70 is the price of three upgrades, 10 + 20 + 40, so the souls must be at 0 afterwards
        // and the grunt's reward at the end can be read as the whole total.
        Souls.SetXP(70);
        Upgrades.HealthUpgrade();
        Upgrades.DamageUpgrage();
        Upgrades.StaminaUpgrade();
        Assert.Equal(damage * 1.2f, heroAttack.damage, 0.01f);
        Assert.Equal(120f, hero.GetComponent<Stamina>()!.GetMaxStamina(), 0.01f);
        Assert.Equal(120f, Upgrades.MaxStaminaWithUpgrades(100f), 0.01f);
        Assert.Equal(heroHealth.GetMaxHealth(), Upgrades.MaxHealthWithUpgrades(100f), 0.01f);
        Assert.Equal([1, 1, 1, 1], new[] { 0, 1, 2, 3 }.Select(Upgrades.GetStat));
        Assert.Equal(0, Souls.ExperiencePoints);
        var early = enemies.Single(e => e.Name == "Grunt1").GetComponent<Attack>()!;
        // Kept from before the spawn, to show at the end that a new enemy's scaling leaves the
        // older ones alone.
        var earlyDamage = early.damage;

        // Made only after the upgrades, since an enemy is scaled to the level the hero has when it
        // appears. At level 3 it hits for 30 more than its initial damage and is worth 16 souls,
        // where Grunt1 gives 10 with no upgrades bought.
        var grunt = host.World.Instantiate("enemies/grunt", new Vector3(0f, 0f, 30f), Quaternion.Identity);
        host.Step();

        var attack = grunt.GetComponent<Attack>()!;
        var health = grunt.GetComponent<Health>()!;
        Assert.Equal(3, grunt.GetComponent<EnemyStatCalculator>()!.ScaledLevel);
        Assert.Equal(attack.InitDamage + 30f, attack.damage, 0.01f);
        Assert.Equal(health.healthPoints, health.GetMaxHealth());
        Assert.Equal(16, grunt.GetComponent<XPAddOnEnemyDeath>()!.Souls);
        Assert.Equal(earlyDamage, early.damage); // those already there keep what they had

        health.TakeDamage(health.HealthPoints + 1f, false, null);
        Assert.Equal(16, Souls.ExperiencePoints);
    }

    [Fact]
    public void Walking_past_the_cistern_bonfire_makes_it_the_one_he_wakes_at()
    {
        var cistern = host.World.Find("CisternBonfire")!.GetComponent<BonFire>()!;
        Teleport(cistern.Transform.Position + new Vector3(0.5f, 0f, 0.5f));
        host.Step(3);
        Assert.True(Menu.bonfireInteractionButton!.ActiveSelf);
        // Going away hides the button but must leave the cistern as the menu's fire. He never
        // pressed Interact there, so coming near is enough to choose where he wakes.
        Teleport(new Vector3(0f, 1.5f, 60f));
        host.Step(3);
        Assert.False(Menu.bonfireInteractionButton.ActiveSelf);
        Assert.Same(cistern, Menu.fire);

        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);
        Tap("Interact");

        Assert.Same(cistern, Menu.GetLastInteractedBonfire());
        Assert.True(Vector3.Distance(hero.Transform.Position.Flat(), cistern.GetSpawnPlace().Position.Flat()) < 0.3f, $"woke at {hero.Transform.Position}");
        Assert.Equal(0.5f, hero.Transform.Position.Y, 0.05f); // on the cistern's floor, not at the upper corridor's height
    }

    [Fact]
    public void Without_a_bonfire_he_wakes_at_the_start_of_the_level_and_the_black_clears()
    {
        var start = new Vector3(0f, 0f, 2f);
        // With no bonfire set, the revival falls back to the start of the level. He dies 18 units
        // farther on, so waking where he fell can't pass for waking at the start.
        Menu.SetBonFire(null);
        Teleport(new Vector3(0f, 0f, 20f));
        host.Step();
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);
        Tap("Interact");

        Assert.True(Vector3.Distance(hero.Transform.Position.Flat(), start.Flat()) < 0.3f, $"woke at {hero.Transform.Position}");
        host.StepSeconds(0.5f);
        Assert.Equal(0f, host.World.Find("MainCanvas/LoopHUD/Fader")!.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(Shown("FireMenu"));
    }

    [Fact]
    public void A_revive_while_the_death_screen_still_fades_stops_its_fades()
    {
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        // After 0.3 seconds the screen is still fading in. The 1.5 seconds after the revival would
        // let any fade left running bring the words back, so an alpha of 0 shows that they were
        // stopped.
        host.StepSeconds(0.3f);
        host.World.FindObjectOfType<PlayerDeath>()!.RevivePlayer();
        host.StepSeconds(1.5f);

        Assert.False(heroHealth.IsDead());
        Assert.Equal(0f, host.World.Find("MainCanvas/LoopHUD/DeathScreen/YouDied")!.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(Shown("DeathScreen/ReviveButton"));
        Assert.Equal(0f, host.World.Find("MainCanvas/LoopHUD/Fader")!.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Falling_with_the_upgrade_page_open_closes_it_and_the_revival_opens_only_the_fire_menu()
    {
        RestAtTheEntrance();
        Click("FireMenu/UpgradeButton");
        // He dies seated with a page open. The death has to close it, and the revival must seat
        // him again at the fire menu, not at the page he had left open.
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);
        Assert.False(Shown("UpgradePage") || Shown("FireMenu"));

        Tap("Interact");
        Assert.True(Shown("FireMenu"));
        Assert.False(Shown("UpgradePage"));
        Assert.True(Menu.IsSitting);
    }

    [Fact]
    public void Falling_beside_a_bonfire_the_rest_key_still_leaves_the_souls_behind()
    {
        Souls.SetXP(25);
        host.World.Input.SetAxis("MoveY", 1f);
        Assert.True(host.StepUntil(() => Menu.bonfireInteractionButton!.ActiveSelf, 60 * 3));
        host.World.Input.SetAxis("MoveY", 0f);
        // He falls within reach of the bonfire, where Interact could mean either resting or
        // reviving. The press has to go through the revival, because a mere rest keeps the souls
        // on him and leaves no pickup.
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);

        Tap("Interact");

        Assert.False(heroHealth.IsDead());
        Assert.Equal(0, Souls.ExperiencePoints);
        Assert.Equal(25, host.World.FindObjectOfType<ExperienceHolder>()!.experience);
    }

    [Fact]
    public void Each_rest_cuts_to_its_own_bonfires_camera_and_standing_up_to_the_main_one()
    {
        var cameras = host.World.GetSystem<CameraSystem>();
        var entrance = host.World.Find("EntranceBonfire")!.GetComponent<BonFire>()!;
        var cistern = host.World.Find("CisternBonfire")!.GetComponent<BonFire>()!;
        // The entrance comes round a second time, so that a return to a camera already used is
        // tried as well as the first cut to each.
        foreach (var fire in new[] { entrance, cistern, entrance })
        {
            Menu.SetBonFire(fire);
            Menu.FireInteract();
            host.StepSeconds(0.5f);
            Assert.Same(fire.bonfireCamera, cameras.Live!.Object);
            Assert.Equal(0f, HealthBarAlpha); // the rest heals him, and the bar still keeps out of the view

            Menu.StandUp();
            host.StepSeconds(0.5f);
            Assert.Equal("MainVirtualCamera", cameras.Live!.Object.Name);
            Assert.Equal(1f, HealthBarAlpha);
        }
    }
}
