/*
 * Checks the delayed revival of an object holding only Health and SecondLife, with a bonfire menu
 * in the same world to send rests. Each test kills the object, advances time around the
 * five-second delay and asks whether it is dead.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Player;

public sealed class SecondLifeTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();
    private readonly BonFireMenu hub;
    private readonly Health health;

    public SecondLifeTests()
    {
        ObjectBuilder.Create(host.World, "Bonfires").With<BonFireMenu>(out hub).Build();
        ObjectBuilder.Create(host.World, "Knight").With<Health>(out health).With<SecondLife>().Build();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Five_seconds_after_an_overkill_of_10_a_100_point_object_stands_with_30_and_only_once()
    {
        health.TakeDamage(110f, false, null);
        host.StepSeconds(4.9f);
        Assert.True(health.IsDead());
        host.StepSeconds(0.2f);
        Assert.False(health.IsDead());
        Assert.Equal(30f, health.HealthPoints, 0.01f);

        // The 30 points cannot survive this, and six seconds is longer than the delay, so staying
        // dead shows the second life was used up.
        health.TakeDamage(100f, false, null);
        host.StepSeconds(6f);
        Assert.True(health.IsDead());
    }

    [Fact]
    public void A_rest_cancels_a_waiting_revival_and_grants_the_second_life_again()
    {
        health.TakeDamage(100f, false, null);
        host.StepSeconds(2f);
        hub.FireInteract(); // no Revive here: the rest itself brings nobody back
        // Six seconds after the death, well past the moment the cancelled revival would have come.
        host.StepSeconds(4f);
        Assert.True(health.IsDead());

        // Brought back by hand so that it can die again; only the rest can have renewed the second
        // life used below.
        health.Revive();
        health.TakeDamage(100f, false, null);
        host.StepSeconds(5.1f);
        Assert.False(health.IsDead());
    }
}
