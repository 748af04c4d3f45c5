using System.Numerics;
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Engine.UI;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.Story;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Game.Tests.Play;

/// <summary>The hill village, laid from its ground plan, played headless: its people, the reservoir's choice both ways and what follows it.</summary>
public sealed class VillagePlayTests(ITestOutputHelper output) : LevelPlay("Village")
{
    private Village_Reservoir Reservoir => host.World.FindObjectOfType<Village_Reservoir>()!;

    private SceneObject Window => host.World.Find("MainCanvas/ReservoirChoice/Window")!;

    [Fact]
    public void Debug_camera()
    {
        var volume = (BoxCollider)Reservoir.villageReservoirTrigger!;
        var near = new Vector3(volume.center.X - volume.size.X * 0.3f, 0f, volume.center.Z - volume.size.Z * 0.3f);
        using (host.World.Enter())
        {
            host.World.Find("Player")!.GetComponent<CharacterLocomotion>()!.MoveToPosition(Reservoir.Transform.TransformPoint(near));
        }

        host.StepSeconds(2f);
        output.WriteLine($"reservoir {Reservoir.Transform.Position} hero {At("Player")} camera {host.World.Find("Main Camera")!.Transform.Position} live {host.World.GetSystem<CameraSystem>().Live!.Object.Name}");
    }
}
