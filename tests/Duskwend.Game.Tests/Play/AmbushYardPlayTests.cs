/*
 * Loads the ambush scene, kills the chosen character and follows the result through simulated
 * time: the camera cuts to the ambush, a raider's line appears, then the main camera returns with
 * both raiders' AI enabled. The checks depend on that order and on the time stepped between them.
 */
using Duskwend.Engine.Cameras;
using Duskwend.Engine.Effects;
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend_AI;

namespace Duskwend.Game.Tests.Play;

/// <summary>The ambush laid out as scene data, "AmbushYard": the chosen character's death brings two raiders in.</summary>
public sealed class AmbushYardPlayTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create(seed: 5);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_chosen_one_s_death_cuts_to_the_ambush_its_raiders_speak_their_lines_then_hunt_the_hero()
    {
        host.LoadScene("AmbushYard");
        var world = host.World;
        var raiders = new[] { world.Find("Raider1")!, world.Find("Raider2")! };
        host.Step();
        // Keeps the hero alive whatever the raiders do to him once they hunt.
        world.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        Assert.All(raiders, r => Assert.False(r.ActiveSelf));

        using (world.Enter())
        {
            world.Find("Chosen")!.GetComponent<Health>()!.TakeDamage(1000f, false, null);
        }

        host.StepSeconds(1f);
        Assert.Equal("AmbushCamera", world.GetSystem<CameraSystem>().Live!.Object.Name);
        var line = raiders[0].Transform.Find("Line")!.Object.GetComponent<WorldText>()!;
        Assert.True(line.Enabled);
        Assert.Contains("paid", line.Text, StringComparison.Ordinal);

        // Two lines of three seconds and 1.5 s to spare, which puts this check 8.5 s after the
        // death.
        host.StepSeconds(3f * 2 + 1.5f);
        Assert.Equal("MainVirtualCamera", world.GetSystem<CameraSystem>().Live!.Object.Name);
        Assert.All(raiders, r => Assert.True(r.GetComponent<AI_Base>()!.Enabled));
        Assert.Equal(0, world.ErrorCount);
    }
}
