using System.Collections;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessOptions { ContentRoot = Path.GetTempPath() });
    private static readonly List<string> Calls = [];

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        public string label = "";

        protected override void OnCreate() => Calls.Add($"{label}.create");

        protected override void OnEnable() => Calls.Add($"{label}.enable");

        protected override void OnDisable() => Calls.Add($"{label}.disable");

        protected override void OnStart() => Calls.Add($"{label}.start");

        protected override void OnUpdate() => Calls.Add($"{label}.update");

        protected override void OnDestroy() => Calls.Add($"{label}.destroy");
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_first_frame_call()
    {
        lock (Calls)
        {
            Calls.Clear();
            host.World.Scenes.Register("Two", _ =>
            {
                ObjectBuilder.Create(host.World, "A").With<Recorder>(r => r.label = "a").Build();
                ObjectBuilder.Create(host.World, "B").With<Recorder>(r => r.label = "b").Build();
            });
            host.LoadScene("Two");
            host.Step();

            Assert.Equal(["a.create", "b.create", "a.enable", "b.enable", "a.start", "b.start", "a.update", "b.update"], Calls);
        }
    }
}
