using Duskwend.Engine.Hosting;
using Duskwend_AI;

namespace Duskwend.Bot;

/// <summary>Plays a whole fight headless: the scripted fighter against one foe or one boss.</summary>
public static class BossFight
{
    /// <summary>
    /// Starts the boss's fight (through the HUD's boss bar when the scene has one, else at once), then
    /// steps the host with the fighter until the boss falls, the hero has fallen <paramref name="deathsAllowed"/>
    /// times, or <paramref name="maxGameSeconds"/> of game time have passed.
    /// </summary>
    public static FightRecord Run(HeadlessHost host, Boss boss, float maxGameSeconds = 300f, FighterSettings? settings = null, int deathsAllowed = 1)
    {
        var world = host.World;
        using (world.Enter())
        {
            if (world.FindObjectOfType<BossHPAppear>(includeInactive: true) is { } bar)
            {
                bar.TurnOnTheUI(boss);
            }
            else
            {
                boss.Activate();
            }
        }

        var health = boss.GetHealth();
        return Run(host, () => health.IsDead(), maxGameSeconds, settings, deathsAllowed);
    }

    /// <summary>
    /// Steps the host with a fighter until <paramref name="won"/> holds, the hero has fallen
    /// <paramref name="deathsAllowed"/> times, or the time is up.
    /// </summary>
    public static FightRecord Run(HeadlessHost host, Func<bool> won, float maxGameSeconds = 300f, FighterSettings? settings = null, int deathsAllowed = 1)
    {
        using var fighter = new ScriptedFighter(host.World, settings);
        var frames = (int)MathF.Ceiling(maxGameSeconds / host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (won())
            {
                fighter.Finish(won: true);
                return fighter.Record;
            }

            fighter.Step();
            if (fighter.Record.HeroDeaths >= deathsAllowed)
            {
                break;
            }

            host.Step();
        }

        fighter.Finish(won());
        return fighter.Record;
    }
}
