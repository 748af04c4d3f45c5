/*
 * Loads the river scenes from the game's content and checks that they stream the right neighbours,
 * run without errors and carry the expected level settings. The second test also measures the
 * demon's arena through the navigation mesh, so it depends on where the named objects stand in the
 * content.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Audio;
using Duskwend.Game.Flow;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Flow;

/// <summary>The river's three scenes as content: each loads with its level, and the level carries its flow.</summary>
public sealed class RiverContentTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The names are compared in load order: asking for FarBank brings River in before it and
    /// BeforeRiver after it.
    /// </summary>
    [Theory]
    [InlineData("River", new[] { "River", "BeforeRiver" })]
    [InlineData("BeforeRiver", new[] { "River", "BeforeRiver" })]
    [InlineData("FarBank", new[] { "River", "FarBank", "BeforeRiver" })]
    public void Each_scene_loads_with_its_level_and_runs_without_faults(string scene, string[] loaded)
    {
        host.LoadScene(scene);
        // The extra steps give scenes that are requested at the start of the level time to arrive
        // before the list is read.
        host.Step(3);

        Assert.Equal(loaded, host.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(0, host.World.ErrorCount);
    }

    [Fact]
    public void The_level_records_itself_plays_its_own_track_and_ends_at_a_barred_way_on_beyond_a_round_arena()
    {
        host.LoadScene("FarBank");
        host.Step();
        var world = host.World;

        Assert.Equal(5, world.FindObjectOfType<SetSavedLevel>()!.level);
        Assert.Equal("Music_River", world.FindObjectOfType<AudioExecutable>()!.musicClip!.Name);
        Assert.Equal("BeforeRiver", world.FindObjectOfType<LoadLevelAtStart>()!.sceneToLoad);
        Assert.Equal(5, world.FindObjectOfType<GoToEndscreenIfBossHasBeenDefeated>()!.levelID);
        var exit = world.Find("ExitToKeep/Volume")!.GetComponent<LevelTransitionTrigger>()!;
        Assert.True(exit.locked);
        Assert.Equal(("Keep", "The demon bars the way"), (exit.theOtherLevelName, exit.lockedMessage));

        // From the threshold, +Z leads into a round room at least 30 m across with the demon's spot inside.
        var nav = world.GetSystem<NavigationSystem>();
        var entrance = world.Find("DemonArenaEntrance")!.Transform;
        // The centre is taken 19 m in from the threshold, so a radius of 15 m begins 4 m behind
        // the entrance.
        var centre = entrance.Position + entrance.Forward * 19f;
        // Each point lies 15 m from the centre and must be reachable on foot from the threshold,
        // so opposite points prove a width of 30 m.
        Assert.All(new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 0f, 1f)) }, direction =>
            Assert.True(nav.Mesh.IsReachable(entrance.Position, centre + direction * 15f), $"the arena is not 30 m across towards {direction}"));
        var spot = world.Find("DemonSpot")!.Transform.Position;
        Assert.InRange(Vector3.Distance(spot, centre), 0f, 10f);
        // A spot within 10 m of the centre could still be as near as 9 m to the entrance, so this
        // check adds a distance of its own.
        Assert.True(Vector3.Distance(spot, entrance.Position) > 12f);
        Assert.True(world.Find("ExitToKeep")!.Transform.Position.Z > centre.Z + 15f, "the way on is not beyond the arena");
    }
}
