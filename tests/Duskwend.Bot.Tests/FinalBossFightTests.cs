/*
 * Tests the last boss in his hall from both sides: the fighter has to win on two seeds, at some
 * cost and with no errors counted in the world, and a motionless hero has to lose while the boss
 * lives. Hall prepares the scene and returns the host with the boss; BossFight.Run then drives the
 * fight to its end, and the test disposes the host.
 */
using System.Numerics;
using Duskwend.Engine.Core;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>The whole fight against the lord of the dusk keep, in his own hall, played by the fighter.</summary>
public sealed class FinalBossFightTests(ITestOutputHelper output)
{
    /// <summary>The hall with the hero set down inside it, 9 m before the lord.</summary>
    private static (HeadlessHost Host, FinalBoss Boss) Hall(int seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        host.LoadScene("FinalBossArena");
        var boss = host.World.FindObjectOfType<FinalBoss>()!;
        var hero = host.World.Find("Player")!;
        var controller = hero.GetComponent<Engine.Physics.CharacterController>()!;
        controller.Enabled = false;
        // Measured from the boss and not from the scene's origin, so the 9 m hold wherever the
        // scene places him. The controller is off during the write, and the two steps that follow
        // let the scene run from the new position before the fight.
        hero.Transform.Position = boss.Transform.Position + new Vector3(0f, 0f, -9f);
        controller.Enabled = true;
        host.Step(2);
        return (host, boss);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_fighter_beats_the_lord(int seed)
    {
        var (host, boss) = Hall(seed);
        using (host)
        {
            var record = BossFight.Run(host, boss, maxGameSeconds: 300f);
            output.WriteLine($"seed {seed}: {record}");
            Assert.True(record.Won, record.ToString());
            Assert.True(record.HitsTaken > 0, "the fight should cost the fighter something");
            // Errors counted by the world do not show in the fight's record, so they are checked
            // apart from the win.
            Assert.Equal(0, host.World.ErrorCount);
        }
    }

    [Fact]
    public void A_hero_who_stands_still_dies()
    {
        var (host, boss) = Hall(2);
        using (host)
        {
            var record = BossFight.Run(host, boss, maxGameSeconds: 120f, FighterSettings.StandStill);
            output.WriteLine(record.ToString());
            Assert.True(record.Lost, record.ToString());
            Assert.False(boss.GetHealth().IsDead());
        }
    }
}
