/*
 * Checks what happens in the first frames of a level: the level index is written to the save, the
 * exits are switched between leading straight on and opening the end screen, and scenes are
 * streamed in and out. SaveWith and Exit build the parts that the level's flow components look
 * for, so they run before the LevelFlow object is built and the host is stepped. Results are read
 * from the components' Enabled flags, from the save after a fresh read, and from the scene loader.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Physics;
using Duskwend.Game.Flow;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;

namespace Duskwend.Game.Tests.Flow;

/// <summary>What a level sets up as it starts: the saved level, its exits' mode, and the parts it streams.</summary>
public sealed class LevelSetupTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The value is written to storage as well as to memory, so that later reads of the save find
    /// it.
    /// </summary>
    private LocalSave SaveWith(int mapsUnlocked)
    {
        var save = ObjectBuilder.Create(host.World, "LocalSave").With<LocalSave>().Build().GetComponent<LocalSave>()!;
        save.data.mapsUnlocked = mapsUnlocked;
        save.SerializeData();
        return save;
    }

    /// <summary>
    /// Reading again replaces the record in memory, so the result is what was really stored and not
    /// a value left over in the object.
    /// </summary>
    private static int StoredLevel(LocalSave save)
    {
        save.DeserializeData();
        return save.data.mapsUnlocked;
    }

    /// <summary>
    /// Both components sit on one object and both start enabled; the set-up under test has to turn
    /// one of them off.
    /// </summary>
    private (LevelTransitionTrigger Exit, EndGameActivator Activator) Exit(string destination)
    {
        var volume = ObjectBuilder.Create(host.World, "Exit")
            .With<LevelTransitionTrigger>(t => t.theOtherLevelName = destination)
            .With<EndGameActivator>().Build();
        return (volume.GetComponent<LevelTransitionTrigger>()!, volume.GetComponent<EndGameActivator>()!);
    }

    /// <summary>
    /// The end screen is expected when levelID is at least the reached index: level 1 with 0
    /// reached gives true, level 0 with 1 reached gives false.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    public void The_furthest_level_reached_ends_through_the_end_screen_and_an_earlier_one_leads_straight_on(int levelID, int reached, bool endScreen)
    {
        var save = SaveWith(reached);
        var menu = ObjectBuilder.Create(host.World, "EndOfLevel").With<EndGame>().With<EndGameMenu>().Build().GetComponent<EndGameMenu>()!;
        var (exit, activator) = Exit("BossFightArena");
        var (second, secondActivator) = Exit("Sewers");

        // The level's marker writes this level before the first frame; the exits' mode must not see that write.
        ObjectBuilder.Create(host.World, "LevelFlow")
            .With<SetSavedLevel>(s => s.level = levelID)
            .With<GoToEndscreenIfBossHasBeenDefeated>(g => g.levelID = levelID).Build();
        host.Step();

        Assert.Equal(endScreen, activator.Enabled);
        Assert.Equal(endScreen, secondActivator.Enabled);
        Assert.Equal(!endScreen, exit.Enabled);
        Assert.Equal(!endScreen, second.Enabled);
        // The index is stored in every case, even when it is lower: with level 1 and 2 reached,
        // the save goes from 2 to 1.
        Assert.Equal(levelID, StoredLevel(save));
        if (endScreen)
        {
            // The disabled exits no longer tell the screen where they lead; the set-up did.
            Assert.Contains(menu.nextScene, new[] { "BossFightArena", "Sewers" });
        }
    }

    [Fact]
    public void Going_back_to_an_earlier_level_records_the_earlier_index()
    {
        var save = SaveWith(2);
        ObjectBuilder.Create(host.World, "LevelFlow").With<SetSavedLevel>(s => s.level = 0).Build();
        host.Step();

        Assert.Equal(0, StoredLevel(save));
    }

    [Fact]
    public void A_level_without_a_save_keeps_its_exits_and_says_so()
    {
        // No SaveWith call here: without a save there is nothing to compare with, so both
        // components must stay as they were built.
        var (exit, activator) = Exit("Sewers");
        ObjectBuilder.Create(host.World, "LevelFlow").With<SetSavedLevel>().With<GoToEndscreenIfBossHasBeenDefeated>().Build();
        host.Step();

        Assert.True(exit.Enabled);
        Assert.True(activator.Enabled);
        Assert.True(host.LogLines.Contains("no LocalSave"));
    }

    [Fact]
    public void A_streaming_volume_adds_the_far_part_drops_the_near_one_and_loads_nothing_more_on_a_second_entry()
    {
        var world = host.World;
        var loader = world.GetSystem<SceneLoader>();
        world.Scenes.Register("River", _ =>
        {
            // The menu's SavedScene is used below as a second witness, since it has to follow each
            // streamed scene.
            world.CreateObject("BonFireMenu").AddComponent<BonFireMenu>();
            // Starting River is enough to bring in NearBank, with no trigger involved.
            world.CreateObject("Start").AddComponent<LoadLevelAtStart>().sceneToLoad = "NearBank";
        });
        world.Scenes.Register("NearBank", _ => world.CreateObject("NearMarker"));
        world.Scenes.Register("FarBank", _ => world.CreateObject("FarMarker"));
        host.LoadScene("River");
        host.Step(3);
        Assert.True(loader.IsLoaded("NearBank"));
        Assert.Equal("NearBank", BonFireMenu.Instance!.SavedScene);

        var hero = ObjectBuilder.Create(world, "Player").Tagged("Player").At(new Vector3(0f, 0f, -10f))
            .With<SphereCollider>(c => c.radius = 0.3f).Build();
        // The box reaches 1 unit along z to either side of its centre, so a hero at z -10 is
        // outside and one at the origin is inside.
        ObjectBuilder.Create(world, "Bridge")
            .With<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4f, 2f, 2f); })
            .With<LoadLevelAdditive>(a => { a.sceneToLoad = "FarBank"; a.sceneToUnload = "NearBank"; })
            .With<LoadLevelTrigger>().Build();
        // One step with the hero outside comes first, so that the move to the origin counts as an
        // entry.
        host.Step();
        hero.Transform.Position = Vector3.Zero;
        host.Step(4);

        Assert.True(host.LogLines.Contains("Load level trigger activated on Bridge"));
        Assert.True(loader.IsLoaded("FarBank"));
        Assert.False(loader.IsLoaded("NearBank"));
        Assert.Equal("FarBank", BonFireMenu.Instance!.SavedScene);

        // Leaving and coming back makes a real second entry, which could ask for the same scene
        // again.
        hero.Transform.Position = new Vector3(0f, 0f, -10f);
        host.Step(2);
        hero.Transform.Position = Vector3.Zero;
        host.Step();
        // Read after a single step, while a repeated request would still be waiting; the next line
        // rules out a second copy that has already loaded.
        Assert.Empty(loader.Pending);
        Assert.Single(world.Scenes.Loaded, s => s.Name == "FarBank");
    }
}
