/*
 * Checks that resting at a bonfire requests its scene additively, and only once. The rests come
 * through the menu, while the results are read from the scene loader's queue and then from the
 * list of loaded scenes.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Loading;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Progression;

public sealed class BonFireTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", 0)]
    [InlineData("TrainingYard", 1)]
    public void A_rest_loads_the_bonfires_scene_alongside_once_however_often_he_rests(string scene, int loads)
    {
        ObjectBuilder.Create(host.World, "Fire").With<BonFire>(f => f.sceneToLoad = scene).Build();
        ObjectBuilder.Create(host.World, "Bonfires").With<BonFireMenu>(out var hub).Build();
        host.Step();
        var loader = host.World.GetSystem<SceneLoader>();

        hub.FireInteract();
        hub.FireInteract();
        // Both rests happen before a frame runs, so the second must notice a load that is still
        // pending.
        Assert.Equal(loads, loader.Pending.Count(op => op.Mode == LoadMode.Additive));

        Assert.True(host.StepUntil(() => loader.Pending.Count == 0, 600));
        // The queue is empty by now, so this rest must instead notice that the scene is already
        // loaded.
        hub.FireInteract();
        host.Step(3);
        Assert.Equal(loads, host.World.Scenes.Loaded.Count(s => s.Name == "TrainingYard"));
    }
}
