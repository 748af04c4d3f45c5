/*
 * Checks the order in which event handlers run, how subscriptions end with their owner, and what
 * happens when handlers change the list during a raise. Listener is a real component, so
 * destroying it through the world exercises the link between a subscription and an object's
 * lifetime.
 */
using Duskwend.Engine.Core;
using Duskwend.Engine.Events;
using Duskwend.Engine.Hosting;

namespace Duskwend.Engine.Tests.Events;

public sealed class GameEventTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private sealed class Listener : Component
    {
        public readonly List<(object Sender, bool Value)> heard = [];

        public void Publisher_OnDamaged(object sender, bool passive) => heard.Add((sender, passive));
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_sender_first()
    {
        var order = new List<string>();
        var evt = new GameEvent<int>();
        evt.Subscribe((s, v) => order.Add($"a{v}"));
        evt.Subscribe((s, v) => order.Add($"b{v}"));

        evt.Raise(this, 7);

        Assert.Equal(["a7", "b7"], order);
    }

    [Fact]
    public void A_destroyed_listener_is_never_called_again()
    {
        var evt = new GameEvent<bool>();
        var listener = host.World.CreateObject("L").AddComponent<Listener>();
        // No owner is passed here; the method group itself carries the listener as its delegate
        // target.
        evt.Subscribe(listener.Publisher_OnDamaged);
        evt.Raise(this, true);

        host.World.Destroy(listener.Object);
        host.Step();
        evt.Raise(this, false);

        Assert.Single(listener.heard);
        // The dead subscription is removed from the event, not merely skipped.
        Assert.Equal(0, evt.Count);
    }

    [Fact]
    public void A_lambda_can_name_its_owner()
    {
        var evt = new GameEvent();
        var owner = host.World.CreateObject("Owner").AddComponent<Listener>();
        var calls = 0;
        // The lambda captures a local, so its delegate target is a closure and not the component.
        // Naming the owner ties the subscription to the component's life.
        evt.Subscribe(owner, _ => calls++);
        evt.Raise(this);
        host.World.Destroy(owner);
        host.Step();
        evt.Raise(this);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Subscribing_or_unsubscribing_while_raising_is_safe()
    {
        var evt = new GameEvent();
        var log = new List<string>();
        // Declared before the first handler, which captures the variable and reads it only when
        // raised. It must therefore be assigned before Raise.
        GameEventHandler? second = null;
        evt.Subscribe(_ =>
        {
            log.Add("first");
            evt.Unsubscribe(second!);
            evt.Subscribe(_ => log.Add("late"));
        });
        second = _ => log.Add("second");
        evt.Subscribe(second);

        evt.Raise(this);
        Assert.Equal(["first"], log);

        log.Clear();
        evt.Raise(this);
        // Removal took effect within the first raise, but an added handler waits for the next one.
        // This raise adds another "late" that does not run yet, so it appears once.
        Assert.Equal(["first", "late"], log);
    }
}
