/*
 * Checks both ends of the fight with the knight: an active fighter wins on two seeds, is hit on
 * the way and earns the achievement, while a hero who stands still dies. Crossroads must be called
 * first, as it creates the host that the tests then pass to BossFight.Run. The host is kept in a
 * field so that Dispose closes it even when an assertion fails.
 */
using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Physics;
using Duskwend.Game.Core;
using Duskwend.Game.Flow;
using Duskwend_AI;
using Xunit.Abstractions;

namespace Duskwend.Bot.Tests;

/// <summary>The scripted fighter against the knight of the road in her crossroads.</summary>
public sealed class FemaleKnightFightTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Null until Crossroads has run, hence the null check in Dispose and the "!" in the tests.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>The crossroads with the hero past the gate, facing the knight.</summary>
    private FemaleKnight Crossroads(int seed)
    {
        host = new HeadlessHost(new HeadlessOptions { Content = TrainingArena.Content, Seed = seed });
        host.LoadScene("FemaleKnightArena");
        host.Step();
        var hero = host.World.Find("Player")!;
        var controller = hero.GetComponent<CharacterController>()!;
        // Moved with the controller off, then synced to physics; the extra step below lets the
        // scene run one frame with the hero in his new place before the fight begins.
        controller.Enabled = false;
        hero.Transform.Position = new Vector3(0f, 0f, 8f);
        controller.Enabled = true;
        host.World.GetSystem<PhysicsWorld>().SyncTransforms();
        host.Step();
        return host.World.FindObjectOfType<FemaleKnight>()!;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_fighter_beats_her_taking_blows_and_earns_the_road_achievement(int seed)
    {
        var knight = Crossroads(seed);
        var record = BossFight.Run(host!, knight, maxGameSeconds: 300f);

        output.WriteLine($"seed {seed}: {record}");
        Assert.True(record.Won, record.ToString());
        Assert.True(record.HitsTaken > 0, "she lands blows");
        // Run returns once the fight is decided; the further second gives the animator time to
        // move into the death state, which is read by name below.
        host!.StepSeconds(1f);
        Assert.Equal(FemaleKnight.DeathState, knight.GetComponentInChildren<Duskwend.Engine.Animation.Animator>()!.GetCurrentStateInfo(0).Name);
        var services = (LocalGameServices)host.World.Services.Shared<GameServicesState>().platform!;
        Assert.True(services.IsAchievementUnlocked(AchievementIds.achievement_highway_hero));
    }

    [Fact]
    public void A_still_hero_dies()
    {
        var knight = Crossroads(5);
        var record = BossFight.Run(host!, knight, maxGameSeconds: 120f, FighterSettings.StandStill);

        output.WriteLine(record.ToString());
        Assert.True(record.Lost, record.ToString());
        // Together with Lost, this rules out an end in which both fell.
        Assert.False(knight.defeated);
    }
}
