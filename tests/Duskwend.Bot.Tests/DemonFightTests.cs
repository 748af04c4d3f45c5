/*
 * Plays boss fights in the demon's arena with the scripted fighter, once as a strengthened hero
 * who must win and once as one who never acts and must die. Arena loads the scene and moves the
 * hero inside before BossFight.Run takes over the stepping. The host it returns belongs to the
 * test, which disposes it when the method ends.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>The fighter against the demon in its arena: the hero starts inside the gate, as the door volume would leave him.</summary>
public sealed class DemonFightTests(ITestOutputHelper output)
{
    private static (HeadlessHost Host, Demon Demon) Arena(int seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        host.LoadScene("DemonArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        var controller = hero.GetComponent<CharacterController>()!;
        // The controller is off while the position is written from outside, and SyncTransforms
        // then carries the new place over to the physics world, so that the fight does not begin
        // with the hero's body still at the old spot.
        controller.Enabled = false;
        hero.Transform.Position = new Vector3(0f, 0f, 6f);
        controller.Enabled = true;
        host.World.GetSystem<PhysicsWorld>().SyncTransforms();
        return (host, host.World.FindObjectOfType<Demon>()!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_fighter_fells_the_demon(int seed)
    {
        var (host, demon) = Arena(seed);
        using var _ = host;

        // Late in the road: an upgraded hero with more health and a heavier blow, as at the river.
        var hero = host.World.Find("Player")!;
        hero.GetComponent<Health>()!.SetMaxHealth(200f);
        hero.GetComponent<Attack>()!.damage = 30f;
        var drank = false;
        // Set by the first healing of the demon and never cleared. It is only printed, so a fight
        // without a vampiric blow still passes.
        demon.GetHealth().OnHealed.Subscribe((_) => drank = true);

        var record = BossFight.Run(host, demon, maxGameSeconds: 300f);
        output.WriteLine($"seed {seed}: {record}; demon at {demon.GetHealth().HealthPoints:0}, vampiric blows: {drank}");
        Assert.True(record.Won, record.ToString());
        // A win without a scratch would also come from a demon that never attacks, so at least one
        // hit is required.
        Assert.True(record.HitsTaken > 0, "the demon lands blows");
        Assert.True(demon.defeated);
        var services = (LocalGameServices)host.World.Services.Shared<GameServicesState>().platform!;
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_infernal_conquest));
    }

    [Fact]
    public void A_still_hero_is_burnt_down()
    {
        var (host, demon) = Arena(2);
        using var _ = host;
        var record = BossFight.Run(host, demon, maxGameSeconds: 120f, FighterSettings.StandStill);
        output.WriteLine(record.ToString());
        Assert.True(record.Lost);
        // The death count shows that the hero was killed, and did not merely run out of the 120 s.
        Assert.Equal(1, record.HeroDeaths);
    }
}
