/*
 * Pins down the order and number of lifecycle callbacks a world makes on its components, by
 * stepping a headless host frame by frame and comparing text logs. Make builds objects whose
 * Recorder appends "label.callback" to the shared calls list, so one list shows the order across
 * several objects. xUnit creates a new instance of the class for each test, so host and list start
 * fresh, and Dispose releases the host. Tests that look at a later phase clear the list after the
 * setup frames, so that only the calls that follow are compared.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly List<string> calls = [];

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has to be assigned in the callback given to With, which runs before OnCreate; OnCreate
        /// already writes here, so a null list would make the first callback throw.
        /// </summary>
        public List<string> log = null!;
        public string label = "";
        public Action<Recorder>? onUpdate;

        protected override void OnCreate() => log.Add($"{label}.create");

        protected override void OnEnable() => log.Add($"{label}.enable");

        protected override void OnDisable() => log.Add($"{label}.disable");

        protected override void OnStart() => log.Add($"{label}.start");

        protected override void OnUpdate()
        {
            // Logged before the hook runs, so an update whose hook throws or destroys something
            // still leaves its entry.
            log.Add($"{label}.update");
            onUpdate?.Invoke(this);
        }

        protected override void OnDestroy() => log.Add($"{label}.destroy");
    }

    /// <summary>
    /// The object's name is the label in upper case while log entries keep the label as given:
    /// Make("one") is found as "ONE" but logs "one.create".
    /// </summary>
    private SceneObject Make(string label, Transform? parent = null, Action<Recorder>? onUpdate = null) =>
        ObjectBuilder.Create(host.World, label.ToUpperInvariant(), parent)
            .With<Recorder>(r =>
            {
                r.log = calls;
                r.label = label;
                r.onUpdate = onUpdate;
            })
            .Build();

    [Fact]
    public void Scene_objects_are_all_created_before_any_first_frame_call()
    {
        // Both objects are made inside one scene load, and the expected order depends on that:
        // both creates come before either enable. Objects made one by one outside a load go
        // create, enable, create, enable, as in the destruction test below.
        host.World.Scenes.Register("Two", _ =>
        {
            Make("a");
            Make("b");
        });

        host.LoadScene("Two");
        host.Step();

        Assert.Equal(["a.create", "b.create", "a.enable", "b.enable", "a.start", "b.start", "a.update", "b.update"], calls);
    }

    [Fact]
    public void The_first_frame_call_comes_once_before_the_first_per_frame_call()
    {
        Make("a");
        // Three frames must give three updates but a single start, placed ahead of the first of
        // them.
        host.Step(3);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.update", "a.update"], calls);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_components_and_those_of_its_children()
    {
        var parent = Make("p");
        Make("c", parent.Transform);
        host.Step();
        // Drops the entries of creation and the first frame, so that the next comparison covers
        // only what SetActive causes.
        calls.Clear();

        // Step 1: off — disable calls, no updates.
        parent.SetActive(false);
        host.Step(2);
        Assert.Equal(["p.disable", "c.disable"], calls);
        // Only the parent was switched off; the child reports inactive because its parent is.
        Assert.False(parent.Transform.GetChild(0).Object.ActiveInHierarchy);

        // Step 2: on again — enable calls, updates resume, no second creation or start.
        calls.Clear();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["p.enable", "c.enable", "p.update", "c.update"], calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_calls_and_an_inactive_object_is_created_when_first_activated()
    {
        var obj = ObjectBuilder.Create(host.World, "X", active: false)
            .With<Recorder>(r =>
            {
                r.log = calls;
                r.label = "x";
            })
            .Build();
        // On an object that starts inactive not even the create call is made, although the
        // component exists and its fields are already set.
        host.Step();
        Assert.Empty(calls);

        var recorder = obj.GetComponent<Recorder>()!;
        // Disabling the component before the object is activated separates the two conditions:
        // activation alone brings the create call, while enable, start and update wait until the
        // component is enabled as well.
        recorder.Enabled = false;
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["x.create"], calls);

        recorder.Enabled = true;
        host.Step();
        // The list was not cleared, so this also shows that create is not repeated when the
        // component is enabled.
        Assert.Equal(["x.create", "x.enable", "x.start", "x.update"], calls);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_children_go_too()
    {
        var parent = Make("p");
        Make("c", parent.Transform);
        // k is made last, so its update follows those of p and c, and its entry is written before
        // the hook asks for the destruction. The disable and destroy entries must therefore close
        // the list.
        var killer = Make("k", onUpdate: r => r.World.Destroy(parent));
        host.Step();

        // Destroyed during k's update: p and c still got their updates this frame, then disable and destroy.
        Assert.Equal(
            ["p.create", "p.enable", "c.create", "c.enable", "k.create", "k.enable",
             "p.start", "c.start", "k.start", "p.update", "c.update", "k.update",
             "p.disable", "c.disable", "p.destroy", "c.destroy"],
            calls);
        Assert.True(parent.IsDestroyed);
        Assert.True(parent.Transform.GetChild(0).Object.IsDestroyed);
        // No scene is loaded in this test, so ActiveScene may be null; the roots of the persistent
        // scene are checked in that case.
        Assert.DoesNotContain(parent, host.World.Scenes.ActiveScene?.RootObjects ?? host.World.Scenes.Persistent.RootObjects);

        calls.Clear();
        // Without this, k would ask again in the next frame to destroy p, which is already gone.
        killer.GetComponent<Recorder>()!.onUpdate = null;
        host.Step();
        Assert.Equal(["k.update"], calls);
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time()
    {
        var obj = Make("a");
        host.World.Destroy(obj, 0.5f);
        // 0.4 s falls short of the 0.5 s delay, and another 0.2 s brings the total to 0.6 s. Both
        // checks stay 0.1 s away from the limit, so rounding to whole frames does not decide the
        // outcome.
        host.StepSeconds(0.4f);
        Assert.False(obj.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Created with the instance, because AddComponent runs OnCreate before it returns and so
        /// leaves the test no moment to assign a list.
        /// </summary>
        public readonly List<string> log = [];

        protected override void OnCreate() => log.Add("create");

        protected override void OnEnable() => log.Add("enable");

        protected override void OnStart() => log.Add("start");

        protected override void OnUpdate() => log.Add("update");
    }

    [Fact]
    public void A_component_added_at_run_time_is_created_at_once_and_started_before_its_first_frame()
    {
        var obj = host.World.CreateObject("Late");
        host.Step();

        var probe = obj.AddComponent<Probe>();
        Assert.Equal(["create", "enable"], probe.log);

        host.Step();
        Assert.Equal(["create", "enable", "start", "update"], probe.log);
    }

    [Fact]
    public void An_exception_in_one_component_is_reported_and_the_frame_goes_on_when_not_rethrowing()
    {
        // The exception has to be recorded instead of leaving Step, and that is chosen when the
        // world is made, so this test needs a host of its own.
        using var lenient = TestWorld.Create(rethrow: false);
        var log = new List<string>();
        ObjectBuilder.Create(lenient.World, "Bad").With<Recorder>(r =>
        {
            r.log = log;
            r.label = "bad";
            r.onUpdate = _ => throw new InvalidOperationException("boom");
        }).Build();
        ObjectBuilder.Create(lenient.World, "Good").With<Recorder>(r =>
        {
            r.log = log;
            r.label = "good";
        }).Build();

        lenient.Step(2);

        // Two frames give two errors, so a component that threw once is still updated in the next
        // frame.
        Assert.Equal(2, lenient.World.ErrorCount);
        Assert.Equal(2, log.Count(l => l == "good.update"));
        Assert.True(lenient.LogLines.Contains("boom"));
    }

    [Fact]
    public void A_single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        host.World.Scenes.Register("One", _ => Make("one"));
        host.World.Scenes.Register("Two", _ => Make("two"));
        host.LoadScene("One");
        var keeper = Make("keeper");
        // Must come before the load of "Two", since that load removes the objects of the scene it
        // replaces.
        host.World.KeepAcrossLoads(keeper);
        host.Step();

        host.LoadScene("Two");
        host.Step();

        Assert.Null(host.World.Find("ONE"));
        Assert.NotNull(host.World.Find("TWO"));
        Assert.False(keeper.IsDestroyed);
        Assert.Contains("one.destroy", calls);
        Assert.Equal("Two", host.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_after_that_frame()
    {
        host.World.Scenes.Register("Next", _ => Make("next"));
        var loaded = false;
        Make("asker", onUpdate: r =>
        {
            if (!loaded)
            {
                loaded = true;
                r.World.Scenes.Load("Next");
                // Checked inside the same update, right after the request: the scene must not
                // exist yet, but must exist once Step has returned.
                Assert.Null(r.World.Scenes.GetSceneByName("Next"));
            }
        });

        host.Step();

        Assert.NotNull(host.World.Scenes.GetSceneByName("Next"));
    }
}
