/*
 * Puts a started world into the state that one ShownScreen value names, so that screen is ready to
 * be drawn. Open runs a frame, enters the world, then picks the first case whose guard finds the
 * objects it needs. Some cases act on those objects directly, and others hand over to the helper
 * classes for the shop, quest, village and boss screens. NearestEnemy and StepUpTo serve the fight
 * case. A request the scene cannot meet ends in a logged warning, not an exception.
 */
using Duskwend.Desktop.CommandLine;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend.Game.Interactables;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;
using Duskwend.Game.UI;

namespace Duskwend.Desktop.Hosting;

/// <summary>Opens the screen <c>--show</c> asked for, once the scene's components have started.</summary>
internal static class ShownScreens
{
    /// <summary>How far before the enemy the hero is put: inside its reach, so it swings at once.</summary>
    private const float FightDistance = 1.8f;

    /// <summary>How far before a door the hero is put: inside the volume of the exit it locks.</summary>
    private const float DoorDistance = 3.4f;

    /// <summary>How far before a bridge's middle the hero is put: on the near bank, looking across.</summary>
    private const float BridgeDistance = 3.6f;

    public static void Open(World world, ShownScreen screen, Engine.Diagnostics.Log log)
    {
        // Leaves before the step below, so a run that asks for no screen gets no extra frame.
        if (screen == ShownScreen.None)
        {
            return;
        }

        // Listeners subscribe before their first frame: one frame runs before the screen opens.
        world.Step(1f / 60f);
        // Held until the method returns, whichever case is taken. ShopScreens.OpenShop takes no
        // world as a parameter and looks for its shop through World.Running.
        using var running = world.Enter();
        // Order matters: a case whose guard fails is passed over and the later ones are tried,
        // down to the default. The guards also bind the objects, so the bodies need no null checks
        // of their own.
        switch (screen)
        {
            case ShownScreen.FireMenu when BonFireMenu.Instance is { } menu:
                menu.FireInteract();
                return;
            case ShownScreen.DeathScreen when PlayerDeath.Instance is { } death && world.FindWithTag("Player")?.GetComponent<Health>() is { } hero:
                // Maximum plus current health is more than the hero has left: with 100 at most and
                // 40 remaining, the blow is 140.
                hero.TakeDamage(hero.GetMaxHealth() + hero.HealthPoints, false, null);
                death.ShowNow();
                return;
            case ShownScreen.Fight when world.FindWithTag("Player") is { } hero && NearestEnemy(world, hero.Transform.Position) is { } foe:
                StepUpTo(hero, foe);
                return;
            case ShownScreen.Settings when world.FindObjectOfType<MainMenu>() is { } menu:
                menu.OpenSettings();
                return;
            // Reached only when the scene has no MainMenu. The game is paused first, then the
            // settings are opened from the pause menu.
            case ShownScreen.Settings when PauseMenu.Instance is { } pause:
                pause.Pause();
                pause.OpenSettings();
                return;
            case ShownScreen.Loading when LoadLevel.Instance is { } loader:
                FlowScreens.HoldLoadingScreen(world, loader);
                return;
            // The search includes inactive objects, so an end screen that is still switched off is
            // found too.
            case ShownScreen.EndOfLevel when world.FindObjectOfType<EndGameMenu>(includeInactive: true) is { } endScreen:
                endScreen.TurnOnTheEndGame();
                return;
            case ShownScreen.Door when world.FindWithTag("Player") is { } hero && world.FindObjectOfType<DoorLogic>() is { } door:
                // Stepping back against the door's forward: a door at z = 10 facing +Z puts the
                // hero at z = 6.6.
                hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(door.Transform.Position - door.Transform.Forward * DoorDistance);
                return;
            // The property pattern also demands a lever, so a bridge without one falls through to
            // the warning.
            case ShownScreen.Bridge when world.FindWithTag("Player") is { } hero && world.FindObjectOfType<BridgeActivate>() is { leverAnim: { } lever } bridge:
                // As if thrown: the handle down and the lever spent, so its button does not offer it again.
                lever.GetComponent<Interactable>()?.SetAlreadyInteracted(true);
                lever.GetComponent<Engine.Animation.Animator>()?.Play("Down");
                lever.OnLeverActivateAnimEvent();
                // Measured from the bridge's position after activation, not from where its
                // transform stands now.
                hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(bridge.bridgeAfterActivationPos - bridge.Transform.Forward * BridgeDistance);
                return;
            case ShownScreen.PauseMenu when PauseMenu.Instance is { } pause:
                pause.Pause();
                return;
            // The spawner is only tested for presence here; the body does not use it.
            case ShownScreen.Projectiles when world.FindWithTag("Player") is { } hero && Game.Projectiles.EfficientSpawner.Instance is not null:
                Game.Projectiles.ProjectileTurret.SurroundWithGallery(hero);
                return;
            case ShownScreen.Hazards when world.FindWithTag("Player") is { } hero:
                HazardShowcase.DropZones(world, hero);
                return;
            case ShownScreen.Busy when world.FindWithTag("Player") is { } hero:
                BusyLevelDrill.Start(world, hero, log);
                return;
            case ShownScreen.BossIntro when world.FindWithTag("Player") is { } hero && BossScreens.FindDoor(world) is { } door:
                BossScreens.EnterGate(hero, door);
                return;
            case ShownScreen.BossFight when world.FindWithTag("Player") is { } hero && BossScreens.FindDoor(world) is { } door:
                BossScreens.SkipToFight(hero, door);
                return;
            case ShownScreen.QuestLog when world.FindWithTag("Player") is { } hero && QuestScreens.OpenLog(world, hero):
                return;
            case ShownScreen.Ending when world.FindObjectOfType<Game.Story.EndGameCinematic>() is { } ending:
                ending.StartCinematic();
                ending.EndGameSequence();
                return;
            // The guard does the work itself. AskForRevive, like OpenShop and OpenChoice below,
            // checks what it needs before changing anything, so a false answer leaves the scene as
            // it was and leads to the warning.
            case ShownScreen.RewardedBreak when ShopScreens.AskForRevive(world):
                return;
            case ShownScreen.BoostShop when ShopScreens.OpenShop():
                return;
            case ShownScreen.Reservoir when world.FindWithTag("Player") is { } hero && VillageScreens.OpenChoice(world, hero):
                return;
            default:
                log.Warning($"--show: the scene has nothing to show as {screen}.");
                return;
        }
    }

    /// <summary>
    /// Compares squared distances, which sort the same as real ones without a square root. Dead
    /// enemies and those without Health are skipped: a dead one 3 away (9) loses to a living one 5
    /// away (25). On a tie the first found stays, and with no living enemy the result is null.
    /// </summary>
    private static SceneObject? NearestEnemy(World world, System.Numerics.Vector3 from)
    {
        var enemies = new List<SceneObject>();
        world.FindObjectsWithTag("Enemy", enemies);
        SceneObject? nearest = null;
        var best = float.MaxValue;
        foreach (var enemy in enemies)
        {
            var d = System.Numerics.Vector3.DistanceSquared(enemy.Transform.Position, from);
            if (d < best && enemy.GetComponent<Health>() is { } health && !health.IsDead())
            {
                best = d;
                nearest = enemy;
            }
        }

        return nearest;
    }

    /// <summary>
    /// Keeps the hero on the side it already stands on. With the hero at (0, 0, 5) and the foe at
    /// (0, 2, 0), the flattened direction is +Z and the hero lands at (0, 2, 1.8), at the foe's
    /// height.
    /// </summary>
    private static void StepUpTo(SceneObject hero, SceneObject foe)
    {
        var toHero = hero.Transform.Position - foe.Transform.Position;
        toHero.Y = 0f;
        // Normalising a zero vector gives NaN, so a hero within about 0.001 of the foe on the
        // ground plane is placed along +Z instead.
        var away = toHero.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(toHero) : System.Numerics.Vector3.UnitZ;
        hero.GetComponent<CharacterLocomotion>()?.MoveToPosition(foe.Transform.Position + away * FightDistance);
        hero.GetComponent<PlayerTargetLock>()?.TargetButton();
    }
}
