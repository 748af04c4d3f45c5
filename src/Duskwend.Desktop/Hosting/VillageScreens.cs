using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Physics;
using Duskwend.Game.Player;
using Duskwend.Game.Story;

namespace Duskwend.Desktop.Hosting;

/// <summary>The reservoir's choice for pictures: the hero set down in the sluice's volume, which opens the window.</summary>
internal static class VillageScreens
{
    public static bool OpenChoice(World world, SceneObject hero)
    {
        if (world.FindObjectOfType<Village_Reservoir>() is not { } reservoir || reservoir.villageReservoirTrigger is not BoxCollider volume)
        {
            return false;
        }

        // The volume's near end: the sluice and its wheel stand above the hero on the screen, clear of the window.
        var near = new Vector3(volume.center.X - volume.size.X * 0.3f, 0f, volume.center.Z - volume.size.Z * 0.3f);
        hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(reservoir.Transform.TransformPoint(near));
        return true;
    }
}
