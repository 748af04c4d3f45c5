/*
 * Drives asynchronous scene loads and unloads frame by frame and checks progress, activation,
 * order and failure reporting. The constructor writes four small scenes, starts a host on them and
 * loads Menu, which is the current scene each test begins with. Operations are only requested by
 * the loader's calls; the host must be stepped for them to advance, and tests then look at the
 * operation, the scene list and the world's objects.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Engine.Tests.Content;

namespace Duskwend.Engine.Tests.Loading;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly HeadlessHost host;
    private readonly SceneLoader loader;

    public SceneLoaderTests()
    {
        // Broken is valid JSON with a component type that does not exist, so its load fails on
        // content rather than on a missing scene.
        content
            .Scene("Menu", """[ { "name": "MenuCamera" } ]""")
            .Scene("Village", """[ { "name": "Well" } ]""")
            .Scene("Cellar", """[ { "name": "Barrel" } ]""")
            .Scene("Broken", """[ { "name": "Thing", "components": [ { "type": "NoSuchComponent" } ] } ]""");
        host = content.Host();
        host.LoadScene("Menu");
        loader = host.World.GetSystem<SceneLoader>();

        // Headless frames take microseconds; waiting for the reader keeps each test on known frames.
        loader.WaitForReading = true;
    }

    /// <summary>
    /// The host goes first because it runs on the folder that the second call cleans up.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The frame limit turns a load that never finishes into a false result instead of an endless
    /// test.
    /// </summary>
    private bool StepUntil(Func<bool> condition) => host.StepUntil(condition, maxFrames: 600);

    [Fact]
    public void A_load_held_back_waits_at_ninety_percent_until_activation_is_allowed()
    {
        var op = loader.LoadSceneAsync("Village", LoadMode.Single);
        // Must be set before the first step, or the load could activate before it is held back.
        op.AllowSceneActivation = false;
        var completions = 0;
        op.Completed += _ => completions++;

        Assert.True(StepUntil(() => op.Progress >= 0.9f));
        // Ten more frames show that the load rests at 0.9 and does not creep on, with the old
        // scene still in place.
        host.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(loader.IsLoaded("Menu"));

        op.AllowSceneActivation = true;
        // The reading is already done, so a single frame is enough to activate the scene, replace
        // Menu and raise Completed.
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal(["Village"], loader.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(host.World.Find("Well"));
        Assert.Null(host.World.Find("MenuCamera"));
    }

    [Fact]
    public void An_additive_load_keeps_the_scenes_loaded_and_an_unload_removes_one()
    {
        var op = loader.LoadSceneAsync("Cellar", LoadMode.Additive);
        Assert.True(StepUntil(() => op.IsDone));

        Assert.Equal(["Menu", "Cellar"], loader.LoadedScenes.Select(s => s.Name));
        Assert.Same(loader.GetSceneByName("Cellar"), op.Scene);

        var unload = loader.UnloadSceneAsync("Cellar");
        host.Step();

        // The operation's text is passed as the failure message, so a failed run shows its state.
        Assert.True(unload.IsDone, unload.ToString());
        Assert.Null(unload.Error);
        Assert.False(loader.IsLoaded("Cellar"));
        Assert.Null(host.World.Find("Barrel"));
    }

    [Theory]
    [InlineData("Nowhere", "Unknown scene 'Nowhere'")]
    [InlineData("Broken", "NoSuchComponent")]
    public void A_failed_load_is_reported_on_the_operation_and_the_current_scene_stays(string scene, string expected)
    {
        var op = loader.LoadSceneAsync(scene, LoadMode.Single);
        SceneLoadOperation? completed = null;
        op.Completed += o => completed = o;

        // A failed operation still becomes done and raises Completed, so callers waiting for
        // either are not left hanging.
        Assert.True(StepUntil(() => op.IsDone));

        Assert.True(op.Failed);
        Assert.Contains(expected, op.Error, StringComparison.Ordinal);
        Assert.Same(op, completed);
        // Even a Single load must not drop the current scene before the new one is known to work.
        Assert.True(loader.IsLoaded("Menu"));
        Assert.NotNull(host.World.Find("MenuCamera"));
        Assert.Contains(host.LogLines.Lines, l => l.Message.Contains($"Scene load of '{scene}' failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Loads_finish_in_the_order_asked_and_a_held_one_holds_the_rest()
    {
        var first = loader.LoadSceneAsync("Village", LoadMode.Additive);
        first.AllowSceneActivation = false;
        var second = loader.LoadSceneAsync("Cellar", LoadMode.Additive);

        host.Step(3);
        // The second load is not held itself; it waits because the one asked before it has not
        // finished.
        Assert.False(second.IsDone);

        first.AllowSceneActivation = true;
        // Releasing the first lets both finish in this one frame, in the order they were asked.
        host.Step();

        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(["Menu", "Village", "Cellar"], loader.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Without_waiting_the_file_is_read_in_the_background_while_frames_go_on()
    {
        // Undoes the constructor's setting, so the number of frames now depends on real time. The
        // one-millisecond sleep and the 5000-frame limit give the reader at least about five
        // seconds.
        loader.WaitForReading = false;
        var op = loader.LoadSceneAsync("Village", LoadMode.Additive);

        var done = host.StepUntil(() =>
        {
            Thread.Sleep(1); // give the reader real time, as a real frame would
            return op.IsDone;
        }, maxFrames: 5000);

        Assert.True(done);
        Assert.True(loader.IsLoaded("Village"));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_fails_without_harm()
    {
        var op = loader.UnloadSceneAsync("Village");
        host.Step();

        // The fault is reported on the operation, not thrown, and the loaded scene is untouched.
        Assert.True(op.Failed);
        Assert.True(loader.IsLoaded("Menu"));
    }
}
