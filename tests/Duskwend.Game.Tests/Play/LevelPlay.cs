using System.Numerics;
using Duskwend.Engine.Hosting;
using Duskwend.Engine.Navigation;
using Duskwend.Game.Core;
using Duskwend.Game.Player;

namespace Duskwend.Game.Tests.Play;

/// <summary>
/// A whole level loaded headless with an unhurt hero, for the play tests that walk it and check that its
/// stretches can be reached: the host, the level's navigation and where the hero starts.
/// </summary>
public abstract class LevelPlay : IDisposable
{
    protected LevelPlay(string scene, int seed = 5)
    {
        host = GameHost.Create(seed);
        host.LoadScene(scene);
        host.Step();
        host.World.Find("Player")!.GetComponent<Health>()!.isInvinsible = true;
        nav = host.World.GetSystem<NavigationSystem>();
        start = host.World.Find("Player")!.Transform.Position;
    }

    protected HeadlessHost host { get; }

    protected NavigationSystem nav { get; }

    protected Vector3 start { get; }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected Vector3 At(string name) => host.World.Find(name)!.Transform.Position;

    /// <summary>Walks the hero straight ahead for six seconds: no error nor warning, and he got 10 m on.</summary>
    protected void AssertWalksInCleanly(string stuck)
    {
        host.World.Input.SetAxis("MoveY", 1f);
        host.StepSeconds(6f);

        Assert.Equal(0, host.World.ErrorCount);
        Assert.Empty(host.LogLines.Lines.Where(l => l.Level >= Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message));
        Assert.True(At("Player").Z > start.Z + 10f, stuck);
    }

    /// <summary>
    /// Sets the hero, now hurtable, on a trap's spot: half a second later he has lost health and carries the
    /// trap's effect ("burn", "poison" or none) and no other.
    /// </summary>
    protected void AssertTrapHurts(string spot, string effect)
    {
        var hero = host.World.Find("Player")!;
        var health = hero.GetComponent<Health>()!;
        health.isInvinsible = false;
        var before = health.HealthPoints;

        hero.GetComponent<CharacterLocomotion>()!.MoveToPosition(At(spot));
        host.StepSeconds(0.5f);

        Assert.True(health.HealthPoints < before, $"{spot}: {before} -> {health.HealthPoints}");
        var status = hero.GetComponent<Player_States>()!;
        Assert.Equal(effect == "burn", status.isBurning);
        Assert.Equal(effect == "poison", status.isPoisoned);
    }
}
