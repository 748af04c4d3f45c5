/*
 * Checks what a rest does to characters and to subscribers of OnSit. Each test builds a
 * BonFireMenu in a world of its own, calls FireInteract directly and reads the outcome with no
 * step in between, so the effects must happen inside that call.
 */
using Duskwend.Engine.Hosting;
using Duskwend.Game.Core;
using Duskwend.Game.Player;
using Duskwend.Game.Progression;

namespace Duskwend.Game.Tests.Progression;

public sealed class RestEventTests : IDisposable
{
    private readonly HeadlessHost host = GameHost.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, true, false, 100f)]
    [InlineData(false, true, true, 0f)]
    [InlineData(true, false, false, 100f)]
    [InlineData(false, false, false, 100f)]
    public void A_rest_revives_the_revivable_and_heals_the_living(bool canBeRevived, bool dead, bool staysDead, float healthAfter)
    {
        ObjectBuilder.Create(host.World, "Bonfires").With<BonFireMenu>(out var hub).Build();
        ObjectBuilder.Create(host.World, "Skeleton").With<Health>(out var health).With<Revive>(r => r.canbeRevived = canBeRevived).Build();
        host.Step();
        // 100 damage is enough to kill, while 60 leaves the skeleton wounded but alive, so the
        // living rows have something to heal.
        health.TakeDamage(dead ? 100f : 60f, false, null);

        hub.FireInteract();

        Assert.Equal(staysDead, health.IsDead());
        Assert.Equal(healthAfter, health.HealthPoints);
    }

    [Fact]
    public void Two_rests_run_every_listener_twice_and_destroyed_listeners_not_at_all()
    {
        ObjectBuilder.Create(host.World, "Bonfires").With<BonFireMenu>(out var hub).Build();
        var calls = 0;
        var gone = ObjectBuilder.Create(host.World, "Gone").With<Health>(out var goneHealth).Build();
        hub.OnSit.Subscribe(_ => calls++);
        // The large increment tells failures apart: 2 is right, while 202 would mean the destroyed
        // owner's listener still ran.
        hub.OnSit.Subscribe(goneHealth, _ => calls += 100);
        host.World.Destroy(gone);
        host.Step();

        hub.FireInteract();
        hub.FireInteract();

        Assert.Equal(2, calls);
    }
}
