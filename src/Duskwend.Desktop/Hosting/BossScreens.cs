using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Game.Player;
using Duskwend_AI;

namespace Duskwend.Desktop.Hosting;

/// <summary>Puts the hero at a boss's arena for pictures: walking through its gate, or already in the fight.</summary>
internal static class BossScreens
{
    /// <summary>
    /// How far before the boss the hero stands in the fight: inside the lock's reach (4 m), so the lock takes the
    /// boss at once, yet outside its swings, so the picture finds it closing in and winding up.
    /// </summary>
    private const float FightDistance = 3.6f;

    /// <summary>The arena door of the scene's boss (the first door that names a boss when there are several).</summary>
    public static BossDoorTrigger? FindDoor(World world)
    {
        var doors = new List<BossDoorTrigger>();
        world.FindObjectsOfType(doors);
        foreach (var door in doors)
        {
            if (door._boss is not null)
            {
                return door;
            }
        }

        return null;
    }

    /// <summary>
    /// Sets the hero inside the door's volume, facing into the arena: the door plays the introduction as it
    /// does for a hero who walked in (or starts the fight at once when the arena has none).
    /// </summary>
    public static void EnterGate(SceneObject hero, BossDoorTrigger door)
    {
        var into = Flat(door.Transform.Forward);
        Place(hero, door.Transform.Position, into);
    }

    /// <summary>
    /// Starts the fight as if the introduction had played: the gate shut behind the hero, who stands before the
    /// boss locked on to it, and the bar's intro, whose end sets the boss on him.
    /// </summary>
    public static void SkipToFight(SceneObject hero, BossDoorTrigger door)
    {
        var boss = door._boss!;
        var toGate = Flat(door.Transform.Position - boss.Transform.Position);
        Place(hero, boss.Transform.Position + toGate * FightDistance, -toGate);
        door.doorToActivate?.SetActive(true);
        BossHPAppear.Instance?.TurnOnTheUI(boss);
        hero.GetComponent<PlayerTargetLock>()?.TargetButton();
    }

    private static void Place(SceneObject hero, Vector3 at, Vector3 facing)
    {
        hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(at);
        hero.Transform.Forward = facing;
    }

    private static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0f;
        return direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
}
