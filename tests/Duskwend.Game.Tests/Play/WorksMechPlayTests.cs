/*
 * Tests the mech champion in the sewers level, first at rest and then in a full fight. The
 * constructor loads the scene and finds the hero and the champion, so each test begins with a
 * fresh world. The champion stays idle until Activate is called; the first test relies on that,
 * and the second calls it, watches 20 seconds of attacks, destroys the champion and follows the
 * hero out through the unlocked exit.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The mech champion in the works' round arena, played headless.</summary>
public sealed class WorksMechPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 7);
    private readonly SceneObject hero;
    private readonly Health health;
    private readonly MechChampion mech;

    public WorksMechPlayTests()
    {
        host.LoadScene("Sewers");
        host.Step();
        hero = host.World.Find("Player")!;
        health = hero.GetComponent<Health>()!;
        mech = host.World.Find("MechChampion")!.GetComponent<MechChampion>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_champion_stands_in_the_arena_in_the_brutes_place_and_waits_for_its_fight()
    {
        var nav = host.World.GetSystem<NavigationSystem>();
        var at = mech.Transform.Position;

        Assert.Null(host.World.Find("Brute1"));
        Assert.NotNull(host.World.Find("ArenaDoor"));
        Assert.True(nav.Mesh.IsReachable(hero.Transform.Position, at), "the hero can walk up to it");
        Assert.True(at.Z > host.World.Find("ArenaDoor")!.Transform.Position.Z, "it stands inside the arena, beyond its door");

        // Eight units in front of the champion for five seconds: without Activate it must neither
        // move at all nor cost the hero any health, hence the exact comparisons.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(at + mech.Transform.Forward * 8f);
        host.StepSeconds(5f);
        Assert.Equal(at, mech.Transform.Position);
        Assert.Equal(health.GetMaxHealth(), health.HealthPoints);

        // Locked on and swinging at arm's length, the hero's sword finds the big body.
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(at + mech.Transform.Forward * 2f);
        host.Step(2);
        hero.GetComponent<PlayerTargetLock>()!.TargetButton();
        // Attack is down for 10 frames of every 20, which makes nine separate presses in 180
        // frames.
        for (var frame = 0; frame < 180; frame++)
        {
            host.World.Input.SetHeld("Attack", frame % 20 < 10);
            host.Step();
        }

        Assert.True(mech.GetHealth().HealthPoints < mech.GetHealth().GetMaxHealth(), "the hero's blows land on the champion");
    }

    [Fact]
    public void Fought_it_rushes_shells_and_shoots_the_hero_and_destroyed_it_earns_its_achievement_and_opens_the_end_of_the_level()
    {
        // Far more health than normal, so that he lives through the barrage and can still walk to
        // the exit at the end.
        health.healthPoints = 100_000f;
        var hits = 0;
        // Both arguments are ignored, so passive damage counts as a hit too.
        health.OnDamaged.Subscribe((_, _) => hits++);
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(mech.Transform.Position + mech.Transform.Forward * 10f);
        host.Step(2);
        mech.Activate();

        var shells = new List<MechShell>();
        var sawShells = false;
        // 1200 frames, 20 seconds at 60 a second. The list is refilled every frame while sawShells
        // stays true once set, because a shell seen in one frame may be gone by the last.
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            host.Step();
            shells.Clear();
            host.World.FindObjectsOfType(shells);
            sawShells |= shells.Count > 0;
        }

        Assert.Equal(0, host.World.ErrorCount);
        Assert.Empty(host.LogLines.Lines.Where(l => l.Level >= Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message));
        Assert.True(sawShells, "the barrage brings shells down");
        var music = Duskwend.Game.Audio.AudioManager.Instance;
        // The manager has two music sources, and the flag tells which of them is playing and
        // should hold the boss's clip.
        Assert.Equal(mech.bossMusic, (music.firstMusicSourceIsPlaying ? music.musicSource : music.musicSource2)!.clip);
        Assert.True(hits >= 5, $"the hero standing in the arena was hit {hits} times in 20 s");

        var exit = host.World.Find("ExitToVillage")!.Transform.Find("Volume")!;
        // Read before the kill, so that the unlocked state found afterwards can be credited to the
        // champion's fall.
        Assert.True(exit.Object.GetComponent<LevelTransitionTrigger>()!.locked);
        mech.GetHealth().TakeDamage(1_000_000f, false, null);
        host.StepSeconds(3f);

        var services = (LocalGameServices)host.World.Services.Shared<GameServicesState>().platform!;
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_human_vs_machine));
        Assert.False(exit.Object.GetComponent<LevelTransitionTrigger>()!.locked);

        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(exit.Position);
        host.StepSeconds(1f);
        // Inactive objects are included so that a hidden screen is still found and the failure
        // comes from the Shown check.
        var endScreen = host.World.FindObjectOfType<EndGameMenu>(includeInactive: true)!;
        Assert.True(endScreen.Shown, "the works end in the end-of-level screen");
        Assert.Equal("Village", endScreen.nextScene);
    }
}
