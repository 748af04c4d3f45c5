/*
 * Tests the boss framework on a small arena: the door volume that starts a fight, the
 * introduction, the health bar, the second phase, death, rest and the portal. BossArenaFixture
 * builds and wires the scene, and tests then teleport the hero, hurt the boss or rest, stepping
 * the host to let time pass. TestBoss logs phase and death calls in one list. The timeline theory
 * samples a set of conditions each frame and compares the moments they become true with a written
 * schedule.
 */
using System.Globalization;
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Engine.Cameras;
using Duskwend.Game.Core;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Bosses;

/// <summary>A boss with no moves: it notes each second-phase call, and whether it had died by then.</summary>
internal sealed class TestBoss : Boss
{
    public readonly List<string> calls = [];

    /// <summary>
    /// The entry records whether the boss already counted as defeated, so a second phase called too
    /// late shows up in the text itself.
    /// </summary>
    public override void SwitchToPhaseTwo()
    {
        base.SwitchToPhaseTwo();
        calls.Add(defeated ? "phase two after death" : "phase two");
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Death goes into the same list as the phase calls, so the list order is the order of
        // events.
        health.OnDead.Subscribe(this, _ => calls.Add("dead"));
    }
}

/// <summary>
/// One arena from the shipped kit (gate, door volume, introduction) with the shipped boss bar on a stand-in
/// HUD, a test boss 12 m in, its portal, and a stand-in hero named "Player" outside the gate,
/// whose one collider is his controller, as the real hero's is (each collider entering is an entry).
/// </summary>
internal sealed class BossArenaFixture : IDisposable
{
    public static readonly Vector3 Outside = new(0f, 0f, -4f);
    public static readonly Vector3 InDoorVolume = new(0f, 0f, 5f);

    /// <summary>
    /// Everything is wired before the single step at the end, so components meet a complete scene
    /// in their first frame. The Host property is initialised before this body runs, which is why
    /// World can be used at once.
    /// </summary>
    public BossArenaFixture(Vector3? heroAt = null, float bossHealth = 1000f, bool withHpSet = false)
    {
        var world = World;
        ObjectBuilder.Create(world, "Bonfires").With<BonFireMenu>(out var hub).Build();
        Hub = hub;
        // The camera and the HUD take their names from BossCinematic's constants because the
        // introduction finds them by name. Under another name it would lack its hero camera or
        // HUD.
        HeroCamera = ObjectBuilder.Create(world, BossCinematic.PlayerCameraName).With<VirtualCamera>().Build();
        Hud = ObjectBuilder.Create(world, BossCinematic.MainCanvasName).With<Canvas>().With<CanvasGroup>(out var hudGroup).Build();
        HudGroup = hudGroup;
        world.Instantiate(world.Content.LoadTemplate("ui/BossBar"), Hud.Transform);
        Bar = world.FindObjectOfType<BossHPAppear>()!;
        Hero = ObjectBuilder.Create(world, "Player").Tagged("Player", 8).At(heroAt ?? Outside)
            .With<Health>(out var heroHealth)
            .With<Attack>(a => a.damage = 10f)
            .With<CharacterController>(c =>
            {
                // A centre at half the height puts the bottom of the capsule at the object's
                // position, so that position is where his feet are.
                c.radius = 0.4f;
                c.height = 1.8f;
                c.center = new Vector3(0f, 0.9f, 0f);
            })
            .Build();
        HeroHealth = heroHealth;
        // A bare object will do, as tests only watch whether the boss hides and shows it.
        Portal = ObjectBuilder.Create(world, "Portal").Build();
        var boss = ObjectBuilder.Create(world, "Boss").At(new Vector3(0f, 0f, 12f))
            .With<Health>(h => h.healthPoints = bossHealth)
            .With<TestBoss>(b =>
            {
                b.bossName = "The Drowned Warden";
                b.portalToNextLevel = Portal;
            });
        // Added before Build, so the component is there when the boss first starts.
        if (withHpSet)
        {
            boss.With<BossHPSet>();
        }

        Boss = boss.Build().GetComponent<TestBoss>()!;
        BossHealth = Boss.GetComponent<Health>()!;
        var arena = world.Instantiate("bosses/BossArena", Vector3.Zero, Quaternion.Identity);
        Door = arena.Transform.Find("DoorVolume")!.Object.GetComponent<BossDoorTrigger>()!;
        // The arena template cannot know the boss of this scene, so the door is given it by hand.
        Door.SetBoss(Boss);
        Cinematic = arena.GetComponentInChildren<BossCinematic>()!;
        Cinematic.bossDialogueString = "You should not have come.";
        Gate = Door.doorToActivate!;
        Host.Step();
    }

    public HeadlessHost Host { get; } = GameHost.Create();

    public World World => Host.World;

    public BonFireMenu Hub { get; }

    public SceneObject HeroCamera { get; }

    public SceneObject Hud { get; }

    public CanvasGroup HudGroup { get; }

    public BossHPAppear Bar { get; }

    public SceneObject Hero { get; }

    public Health HeroHealth { get; }

    public SceneObject Portal { get; }

    public TestBoss Boss { get; }

    public Health BossHealth { get; }

    public BossDoorTrigger Door { get; }

    public BossCinematic Cinematic { get; }

    public SceneObject Gate { get; }

    /// <summary>
    /// The bar has two faces: the mock one fills up at the start of a fight, and the real one takes
    /// over and follows the boss's health.
    /// </summary>
    public bool IntroShown => Bar.mockUI!.Object.ActiveSelf;

    public bool LiveShown => Bar.realUI!.Object.ActiveSelf;

    public bool LineShown => Cinematic.bossDialogueText!.Object.ActiveSelf;

    public void Dispose() => Host.Dispose();

    /// <summary>Puts the hero somewhere at once, as the hero's own teleport does.</summary>
    public void Teleport(Vector3 to)
    {
        var controller = Hero.GetComponent<CharacterController>()!;
        // The controller is off while the position is written, so he is placed at the point and
        // not walked there through whatever lies between.
        controller.Enabled = false;
        Hero.Transform.Position = to;
        controller.Enabled = true;
    }

    public void Rest() => Hub.FireInteract();

    /// <summary>
    /// Damage is dealt between frames, so the world is entered for the call. Phase change, death
    /// and bar updates have already happened when it returns, and tests check them without
    /// stepping.
    /// </summary>
    public void Hurt(float damage)
    {
        using (World.Enter())
        {
            BossHealth.TakeDamage(damage, false, null);
        }
    }

    /// <summary>Walks in, waits out the introduction when there is one, and returns once the boss fights.</summary>
    public void StartFight()
    {
        Teleport(InDoorVolume);
        // 900 frames are 15 s at 60 a second, which leaves room for the 9.5 s an entry with the
        // introduction takes.
        Assert.True(Host.StepUntil(() => Boss.activated, 900));
    }
}

public sealed class BossFrameworkTests
{
    // The moments one entry into the door volume leads to, each a change seen from one frame to the next.
    private static readonly (string Name, Func<BossArenaFixture, bool> Holds)[] Moments =
    [
        ("boss camera", f => f.Cinematic.bossCamera!.ActiveSelf),
        ("line", f => f.LineShown),
        ("hero camera", f => f.HeroCamera.ActiveSelf),
        ("hud back", f => f.HudGroup.alpha == 1f),
        ("bar", f => f.IntroShown),
        ("fighting", f => f.Boss.activated),
        ("door shut", f => f.Gate.ActiveSelf),
    ];

    /// <summary>
    /// Each entry reads "moment=seconds", with commas between repeats. The fight begins 0.5 s and
    /// the door shuts 2 s after the bar appears, so a bar at 9 gives 9.5 and 11. Coming in again at
    /// 1.5 starts that sequence at once (1.5, 2, 3.5) while the introduction keeps its own clock
    /// and shows the bar a second time at 9. "fighting" is not repeated there, because the boss is
    /// already active.
    /// </summary>
    public static TheoryData<string, string> Timelines => new()
    {
        // case, then each moment that comes, at seconds after the entry; every other moment never comes
        { "first entry with the introduction", "boss camera=0; line=3; hero camera=6; bar=9; hud back=9; fighting=9.5; door shut=11" },
        { "first entry into an arena without one", "bar=0; fighting=0.5; door shut=2" },
        { "entry after a rest ended the first fight", "bar=0; fighting=0.5; door shut=2" },
        { "out and in again during the introduction", "boss camera=0; bar=1.5,9; fighting=2; line=3; door shut=3.5; hero camera=6; hud back=9" },
        { "a rest while the bar still fills", "bar=0" },
        { "the boss already dead", "" },
        { "the boss already fighting", "" },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void One_entry_into_the_door_volume_runs_the_fights_start_to_its_clock(string name, string expected)
    {
        using var f = new BossArenaFixture();
        var script = new List<(float At, Action Do)>();
        // Brings the arena into the state the case names, or queues actions to run during the
        // timeline. The plain first entry needs neither and has no branch.
        switch (name)
        {
            case "first entry into an arena without one":
                f.Door.cinematic = null;
                break;
            case "entry after a rest ended the first fight":
                f.StartFight();
                // The door shuts 1.5 s after the boss becomes active, so the gate is closed by now
                // and the rest has something to open.
                f.Host.StepSeconds(2.5f);
                f.Rest();
                f.Teleport(BossArenaFixture.Outside);
                // Time outside lets the door volume notice that he left, so the next teleport
                // counts as a new entry.
                f.Host.StepSeconds(0.5f);
                Assert.False(f.Gate.ActiveSelf);
                break;
            case "out and in again during the introduction":
                script.Add((1f, () => f.Teleport(BossArenaFixture.Outside)));
                script.Add((1.5f, () => f.Teleport(BossArenaFixture.InDoorVolume)));
                break;
            case "a rest while the bar still fills":
                f.Door.cinematic = null;
                // The rest falls between the bar at 0 and the fight at 0.5, so neither the fight
                // nor the shut door follows.
                script.Add((0.3f, f.Rest));
                break;
            case "the boss already dead":
                f.Hurt(5000f);
                break;
            case "the boss already fighting":
                f.Door.cinematic = null;
                f.StartFight();
                f.Host.StepSeconds(3f);
                // Gate and bar are put back by hand. If the entry wrongly started the fight again,
                // both would go from off to on and appear in the timeline.
                f.Gate.SetActive(false);
                f.Bar.TurnOffTheUI();
                f.Teleport(BossArenaFixture.Outside);
                f.Host.StepSeconds(0.5f);
                break;
        }

        var seen = Timeline(f, script);

        var want = Parse(expected);
        Assert.True(SameTimeline(want, seen), $"expected \"{Format(want)}\", saw \"{Format(seen)}\"");
    }

    [Fact]
    public void The_introduction_shows_its_line_hides_the_hud_and_plays_once_per_scene_load()
    {
        using var f = new BossArenaFixture();
        f.Teleport(BossArenaFixture.InDoorVolume);
        // Falls between the line at 3 s and the return of the hero's camera at 6 s, while the HUD
        // is still hidden. The door already counts the introduction as done at this point.
        f.Host.StepSeconds(3.5f);

        Assert.Equal("You should not have come.", f.Cinematic.bossDialogueText!.Text);
        Assert.True(f.LineShown);
        Assert.Equal(0f, f.HudGroup.alpha);
        Assert.False(f.HudGroup.interactable);
        Assert.True(f.Door.hasDoneCinematics);
    }

    [Theory]
    [InlineData("599", 0)] // 40.1 % left
    [InlineData("600", 1)] // exactly 40 %
    [InlineData("600,10,10", 3)] // every later hit again
    [InlineData("300,300", 1)]
    public void Damage_at_or_below_the_threshold_calls_the_second_phase_on_every_hit(string hits, int calls)
    {
        using var f = new BossArenaFixture();
        foreach (var hit in hits.Split(','))
        {
            f.Hurt(float.Parse(hit, CultureInfo.InvariantCulture));
        }

        // The boss survives every row, so the list holds phase calls only. For "300,300" the first
        // hit leaves 700 of 1000 and calls nothing, and the second leaves 400, exactly the
        // threshold.
        Assert.Equal(calls, f.Boss.calls.Count);
    }

    [Fact]
    public void A_killing_blow_calls_the_second_phase_before_the_death_then_the_bar_hides_and_the_portal_shows()
    {
        using var f = new BossArenaFixture();
        f.Door.cinematic = null;
        f.StartFight();
        Assert.False(f.Portal.ActiveSelf); // hidden before the first frame

        f.Hurt(5000f);

        // One blow crosses the threshold and kills. The plain "phase two" text proves that the
        // boss was not yet defeated when it was called.
        Assert.Equal(["phase two", "dead"], f.Boss.calls);
        Assert.True(f.Boss.defeated);
        Assert.False(f.Boss.activated);
        Assert.False(f.LiveShown);
        Assert.True(f.Portal.ActiveSelf);
        Assert.Equal(0f, f.Bar.realUIFill!.FillAmount);
    }

    /// <summary>
    /// The distance is measured in all three axes: 3 m across and 0.5 m up is about 3.04 m and
    /// misses, though the flat distance alone would hit.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, true)]
    [InlineData(0f, 0f, 3f, true)]
    [InlineData(0f, 3f, 0f, true)] // straight above, 3 m away
    [InlineData(3f, 0.5f, 0f, false)] // a ledge 3 m off and higher
    [InlineData(3.01f, 0f, 0f, false)]
    public void DamagePlayer_hits_within_the_3D_distance_inclusive(float x, float y, float z, bool hits)
    {
        using var f = new BossArenaFixture();
        f.Teleport(f.Boss.Transform.Position + new Vector3(x, y, z));

        Assert.Equal(hits, f.Boss.DamagePlayer(3f, 7f, false, null));
        // The hero starts with 100 health and loses the 7 passed in only on a hit.
        Assert.Equal(hits ? 93f : 100f, f.HeroHealth.HealthPoints);
    }

    [Fact]
    public void BossHPSet_gives_the_boss_base_health_and_2_1_times_the_heros_damage()
    {
        using var f = new BossArenaFixture(withHpSet: true);

        // 250 + 10 x 2.1 = 271, replacing the 1000 the fixture sets. The current health is raised
        // or lowered with the maximum.
        Assert.Equal(271f, f.BossHealth.GetMaxHealth());
        Assert.Equal(271f, f.BossHealth.HealthPoints);
    }

    [Fact]
    public void A_rest_after_the_bosss_death_opens_the_door_and_leaves_the_boss_dead_and_the_portal_shown()
    {
        using var f = new BossArenaFixture();
        f.Door.cinematic = null;
        f.StartFight();
        // The door shuts 1.5 s after the fight begins, so the gate is closed before the boss dies.
        f.Host.StepSeconds(2f);
        f.Hurt(5000f);
        Assert.True(f.Gate.ActiveSelf);

        f.Rest();

        Assert.False(f.Gate.ActiveSelf);
        Assert.True(f.BossHealth.IsDead());
        Assert.True(f.BossHealth.HealthPoints <= 0f);
        Assert.True(f.Portal.ActiveSelf);
        Assert.False(f.IntroShown || f.LiveShown);
    }

    [Fact]
    public void The_live_bar_keeps_its_last_value_when_shown_again_until_the_boss_is_next_hurt()
    {
        using var f = new BossArenaFixture();
        f.Door.cinematic = null;
        f.StartFight();
        f.Hurt(700f);
        Assert.Equal(0.3f, f.Bar.realUIFill!.FillAmount, 1e-4f);
        f.Rest();
        // The rest heals the living boss, but the hidden live bar is not told and keeps its 0.3.
        Assert.Equal(1000f, f.BossHealth.HealthPoints);
        f.Teleport(BossArenaFixture.Outside);
        f.Host.StepSeconds(0.5f);

        f.Teleport(BossArenaFixture.InDoorVolume);
        f.Host.StepSeconds(0.25f);
        Assert.Equal(1f, f.Bar.mockUIFill!.FillAmount); // full to full: nothing moves
        // Now 0.6 s after the entry, just past the 0.5 s at which the live bar replaces the mock
        // one.
        f.Host.StepSeconds(0.35f);
        Assert.True(f.LiveShown);
        Assert.Equal(0.3f, f.Bar.realUIFill.FillAmount, 1e-4f);

        f.Hurt(100f);
        // The hit leaves 900 of 1000, and only this damage brings the bar back in line with the
        // real health.
        Assert.Equal(0.9f, f.Bar.realUIFill.FillAmount, 1e-4f);
        Assert.Equal("The Drowned Warden", f.Bar.nameField!.Text);
    }

    [Fact]
    public void A_portal_leaves_a_body_tagged_as_the_hero_that_cannot_walk_where_it_stepped()
    {
        using var f = new BossArenaFixture();
        var portal = f.World.Instantiate("bosses/Portal", new Vector3(10f, 0f, 0f), Quaternion.Identity);
        // The portal gets a frame of its own before the hero appears inside it. He has a
        // controller and the tag, but no component that walks him.
        f.Host.Step();

        f.Teleport(portal.Transform.Position);
        f.Host.StepSeconds(0.5f);

        Assert.Equal(portal.Transform.Position, f.Hero.Transform.Position);
    }

    // Every change of a moment from not holding to holding, at seconds after the hero stepped in.
    private static Dictionary<string, List<float>> Timeline(BossArenaFixture f, List<(float At, Action Do)> script)
    {
        // The starting state is taken before the hero enters. The hero's camera and the HUD are on
        // from the start, so they are recorded only after going off and coming back.
        var was = new bool[Moments.Length];
        for (var i = 0; i < Moments.Length; i++)
        {
            was[i] = Moments[i].Holds(f);
        }

        var seen = new Dictionary<string, List<float>>();
        f.Teleport(BossArenaFixture.InDoorVolume);
        var start = f.World.Time.Time;
        var next = 0;
        // Runs past 11 s, the latest time any case expects, so a moment that comes late or should
        // not come is still seen.
        while (f.World.Time.Time - start < 12.5)
        {
            f.Host.Step();
            var at = (float)(f.World.Time.Time - start);
            // At most one action runs per frame, in list order, so the script must be sorted by
            // time. It runs before the sampling below, which puts its immediate effects in the
            // same frame.
            if (next < script.Count && at >= script[next].At)
            {
                script[next++].Do();
            }

            for (var i = 0; i < Moments.Length; i++)
            {
                var now = Moments[i].Holds(f);
                if (now && !was[i])
                {
                    if (!seen.TryGetValue(Moments[i].Name, out var times))
                    {
                        seen[Moments[i].Name] = times = [];
                    }

                    times.Add(at);
                }

                // Updating this every frame lets a moment that ends and returns be recorded again,
                // as in "bar=1.5,9".
                was[i] = now;
            }
        }

        return seen;
    }

    /// <summary>
    /// "bar=1.5,9; line=3" becomes bar with 1.5 and 9, and line with 3. An empty string gives an
    /// empty dictionary, which stands for a timeline where nothing happens.
    /// </summary>
    private static Dictionary<string, List<float>> Parse(string expected)
    {
        var moments = new Dictionary<string, List<float>>();
        foreach (var part in expected.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var cut = part.IndexOf('=');
            moments[part[..cut]] = part[(cut + 1)..].Split(',').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToList();
        }

        return moments;
    }

    // Waits end on the first frame past them, so each of the three holds may run up to a frame long.
    private static bool SameTimeline(Dictionary<string, List<float>> want, Dictionary<string, List<float>> seen) =>
        want.Count == seen.Count && want.All(e => seen.TryGetValue(e.Key, out var times) && times.Count == e.Value.Count
            && e.Value.Zip(times).All(p => MathF.Abs(p.First - p.Second) <= 0.1f));

    /// <summary>
    /// Writes the same shape that Parse reads, so the expected and seen timelines can be compared
    /// side by side in a failure message.
    /// </summary>
    private static string Format(Dictionary<string, List<float>> timeline) =>
        string.Join("; ", timeline.Select(e => e.Key + "=" + string.Join(',', e.Value.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))));
}
