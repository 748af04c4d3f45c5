/*
 * Checks that the river level swaps its banks as the hero crosses, and that a death puts him back
 * on the side he reached. The constructor loads the level, then records scenes coming and going in
 * one list, which the tests compare in order. Tests move the hero with Teleport or the stick, and
 * Die takes him through death and revival. AssertAllOnOneMesh then checks that the bank now loaded
 * can be walked from where he stands.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Mathematics;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The river crossing, streamed in three scenes, played headless.</summary>
public sealed class RiverPlayTests : IDisposable
{
    /// <summary>
    /// Serves both as the spot the hero is set down on before crossing and as the way on that the
    /// near bank must lead to.
    /// </summary>
    private static readonly Vector3 BridgeFoot = new(0f, 0f, 93f);
    private readonly HeadlessHost host = GameHost.Create(seed: 5);
    /// <summary>
    /// Scene names in the order of the events, with + for loaded and - for unloaded.
    /// </summary>
    private readonly List<string> streamed = [];
    private readonly SceneObject hero;
    private readonly Health heroHealth;

    /// <summary>
    /// The handlers are added after River itself has loaded, so it is not in the list, and before
    /// the first step, so the near bank that comes in then is. Swapping these lines would change
    /// the expected lists.
    /// </summary>
    public RiverPlayTests()
    {
        host.LoadScene("River");
        host.World.Scenes.SceneLoaded += s => streamed.Add("+" + s.Name);
        host.World.Scenes.SceneUnloaded += s => streamed.Add("-" + s.Name);
        host.Step();
        hero = host.World.Find("Player")!;
        heroHealth = hero.GetComponent<Health>()!;
        heroHealth.isInvinsible = true;
    }

    public void Dispose() => host.Dispose();

    private SceneLoader Loader => host.World.GetSystem<SceneLoader>();

    private NavigationSystem Nav => host.World.GetSystem<NavigationSystem>();

    [Fact]
    public void The_near_bank_streams_in_at_start_and_every_enemy_trap_and_the_bridge_are_on_the_hero_s_ground()
    {
        Assert.Equal(["+BeforeRiver"], streamed);
        Assert.False(Loader.IsLoaded("FarBank"));
        Assert.Equal("BeforeRiver", BonFireMenu.Instance!.SavedScene);

        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(3f);
        Assert.InRange(hero.Transform.Position.Y, 0f, 0.15f);
        AssertAllOnOneMesh(hero.Transform.Position, 13, BridgeFoot, "TrapSpot1", "TrapSpot2", "TrapSpot3", "MedicSpot", "SleeperSpot", "NearBonfire");
        // No walkable point may lie within 0.6 m of this spot, 8 m to the side of the bridge's
        // middle line.
        Assert.False(Nav.SamplePosition(new Vector3(-8f, 0f, 100f), out _, 0.6f), "the river under the bridge is walkable");
        Assert.Equal(0, host.World.ErrorCount);
        Assert.Empty(host.LogLines.Lines.Where(l => l.Level >= Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void Walking_over_the_bridge_brings_the_far_bank_in_then_drops_the_near_bank_and_the_gate_falls_behind_for_good()
    {
        var gate = host.World.FindObjectOfType<PointOfNoReturn>()!;
        var bars = host.World.Find("BridgeGate/Bars")!.Transform;
        Teleport(BridgeFoot);
        Assert.True(bars.Position.Y > 2.5f, "the gate is down before the hero crossed");

        host.World.Input.SetAxis("MoveY", 1f);
        Assert.True(host.StepUntil(() => Loader.IsLoaded("FarBank"), 60 * 10), $"the far bank never came, hero at {hero.Transform.Position}");
        // The far bank has only just arrived here; the extra second gives the near bank time to go
        // and the bars time to come down.
        host.StepSeconds(1f);

        // The order is part of the check: the far bank must be in before the near one is dropped.
        Assert.Equal(["+BeforeRiver", "+FarBank", "-BeforeRiver"], streamed);
        Assert.True(gate.Closed);
        Assert.InRange(bars.Position.Y, -0.01f, 0.01f);
        Assert.Contains("no going back", host.World.Notices[host.World.Notices.Count - 1].Text);
        // The near fire belongs to the dropped bank, so finding nothing shows that its objects
        // went with the scene.
        Assert.Null(host.World.Find("NearBonfire"));
        Assert.Same(host.World.Find("LandingBonfire")!.GetComponent<BonFire>(), BonFireMenu.Instance!.fire); // a death on the bridge wakes him on this side
        AssertAllOnOneMesh(hero.Transform.Position, 10, host.World.Find("ExitToKeep/Volume")!.Transform.Position, "DemonArenaEntrance", "DemonSpot", "CannonSpot", "WizardSpot", "ArenaBonfire", "LandingBonfire");

        // Turned round, he cannot get back past the bars onto the half of the bridge whose bank is gone.
        host.World.Input.SetAxis("MoveY", -1f);
        host.StepSeconds(4f);
        Assert.True(hero.Transform.Position.Z > 105.5f, $"walked back through the gate to {hero.Transform.Position}");
        Assert.InRange(hero.Transform.Position.Y, 0f, 0.15f);

        // Nor does walking the crossing again stream anything.
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(2f);
        // Still the three entries from the first crossing.
        Assert.Equal(3, streamed.Count);
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void A_death_on_the_far_bank_wakes_the_hero_at_the_landing_fire_which_brings_the_far_bank_back_if_it_is_gone()
    {
        Teleport(BridgeFoot);
        host.World.Input.SetAxis("MoveY", 1f);
        Assert.True(host.StepUntil(() => hero.Transform.Position.Z > 131f, 60 * 20));
        host.World.Input.SetAxis("MoveY", 0f);
        var landing = host.World.Find("LandingBonfire")!.GetComponent<BonFire>()!;
        Assert.Same(landing, BonFireMenu.Instance!.fire);

        Die();
        // Counted rather than just looked up, because a revival that loaded the bank a second time
        // would leave two scenes of the same name.
        Assert.Equal(1, host.World.Scenes.Loaded.Count(s => s.Name == "FarBank"));
        Assert.False(Loader.IsLoaded("BeforeRiver"));
        Assert.True(Vector3.Distance(hero.Transform.Position.Flat(), landing.GetSpawnPlace().Position.Flat()) < 0.3f);

        // The far bank lost (the way a level part can be): the next rest there adds it again, once.
        Loader.UnloadSceneAsync("FarBank");
        // The unload is asked for without waiting, and this step carries it out before the check.
        host.Step();
        Assert.False(Loader.IsLoaded("FarBank"));
        // He is still resting from the first revival, so he gets up before he is killed again.
        BonFireMenu.Instance!.StandUp();
        Die();
        Assert.Equal(1, host.World.Scenes.Loaded.Count(s => s.Name == "FarBank"));
        Assert.False(Loader.IsLoaded("BeforeRiver"));
        Assert.NotNull(host.World.Find("ExitToKeep"));
        Assert.Equal(0, host.World.ErrorCount);
    }

    /// <summary>
    /// Lifts the protection, deals one point more than he has left (101 for a hero with 100), and
    /// revives him. The second after each half lets the death and then the waking play out, and he
    /// ends protected again for the rest of the test.
    /// </summary>
    private void Die()
    {
        heroHealth.isInvinsible = false;
        heroHealth.TakeDamage(heroHealth.HealthPoints + 1f, false, null);
        host.StepSeconds(1f);
        host.World.FindObjectOfType<PlayerDeath>()!.RevivePlayer();
        host.StepSeconds(1f);
        heroHealth.isInvinsible = true;
    }

    /// <summary>
    /// Moves him through his locomotion component, then steps twice so that whatever watches his
    /// position has run at the new place.
    /// </summary>
    private void Teleport(Vector3 to)
    {
        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(to);
        host.Step(2);
    }

    /// <summary>
    /// Counts the enemies in the whole world first, so a bank that failed to load or to leave shows
    /// as a wrong number: 13 on the near side, 10 on the far one. Reachability is then asked from
    /// the given point to each enemy, each named spot and the way on. Spots must also lie within 1
    /// cm of height 0.
    /// </summary>
    private void AssertAllOnOneMesh(Vector3 from, int enemyCount, Vector3 wayOn, params string[] spots)
    {
        var enemies = new List<AI_Base>();
        host.World.FindObjectsOfType(enemies);
        Assert.Equal(enemyCount, enemies.Count);
        Assert.All(enemies, e => Assert.True(Nav.Mesh.IsReachable(from, e.Transform.Position), e.Name + " cannot be reached"));
        Assert.All(spots, name =>
        {
            var at = host.World.Find(name)!.Transform.Position;
            Assert.True(Math.Abs(at.Y) < 0.01f, $"{name} stands at {at.Y} m");
            Assert.True(Nav.Mesh.IsReachable(from, at), name + " cannot be reached");
        });
        Assert.True(Nav.Mesh.IsReachable(from, wayOn), "the way on cannot be reached");
    }
}
