using Duskwend.Desktop.CommandLine;
using Duskwend.Engine.Core;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Desktop.Hosting;

/// <summary>Opens the screen <c>--show</c> asked for, once the scene's components have started.</summary>
internal static class ShownScreens
{
    public static void Open(World world, ShownScreen screen, Engine.Diagnostics.Log log)
    {
        if (screen == ShownScreen.None)
        {
            return;
        }

        // Listeners subscribe before their first frame: one frame runs before the screen opens.
        world.Step(1f / 60f);
        using var running = world.Enter();
        switch (screen)
        {
            case ShownScreen.FireMenu when BonFireMenu.Instance is { } menu:
                menu.FireInteract();
                return;
            case ShownScreen.DeathScreen when PlayerDeath.Instance is { } death && world.FindWithTag("Player")?.GetComponent<Health>() is { } hero:
                hero.TakeDamage(hero.GetMaxHealth() + hero.HealthPoints, false, null);
                death.ShowNow();
                return;
            default:
                log.Warning($"--show: the scene has nothing to show as {screen}.");
                return;
        }
    }
}
