using Duskwend.Engine.Core;

namespace Duskwend.Engine.Animation;

/// <summary>
/// Delivers one animator's clip events to the components of its own object. Receivers are bound per
/// event name the first time it fires and kept until the object's components change, so a delivery
/// costs a delegate call per receiver and allocates nothing.
/// </summary>
internal sealed class AnimationEventDispatcher
{
    private readonly Component owner;
    private string[] eventNames = [];
    private EventReceiver[]?[] receivers = [];
    private bool[] missingReported = [];
    private int receiverComponentCount = -1;

    public AnimationEventDispatcher(Component owner) => this.owner = owner;

    /// <summary>Takes the controller's event names; receivers are bound again as events fire.</summary>
    public void Bind(AnimatorController c)
    {
        eventNames = c.EventNames;
        receivers = new EventReceiver[]?[eventNames.Length];
        missingReported = new bool[eventNames.Length];
        receiverComponentCount = -1;
    }

    /// <summary>
    /// Calls the clip's event on every enabled receiver; a receiver that throws is reported and the rest
    /// still hear it. Returns false once a receiver has switched the animator off, so no further events go out.
    /// </summary>
    public bool Deliver(ClipMotion motion, int eventIndex)
    {
        var id = motion.EventIds[eventIndex];
        var e = motion.Clip.Events[eventIndex];
        var list = Receivers(id);
        if (list.Length == 0)
        {
            if (!missingReported[id])
            {
                missingReported[id] = true;
                owner.World.Log.Warning($"Animation event '{e.Name}' of clip '{motion.Clip.Name}' on {owner.Object.Path}: no component of the object has a method '{e.Name}' taking nothing, a string, an int or a float.");
            }

            return owner.IsActiveAndEnabled;
        }

        for (var i = 0; i < list.Length; i++)
        {
            var receiver = list[i];
            if (!receiver.Target.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                receiver.Invoke(receiver.Target, e.Argument);
            }
            catch (Exception ex)
            {
                owner.World.ReportError(ex, receiver.Target, $"animation event '{e.Name}'");
            }
        }

        return owner.IsActiveAndEnabled;
    }

    private EventReceiver[] Receivers(int id)
    {
        var components = owner.Object.Components;
        if (components.Count != receiverComponentCount)
        {
            Array.Clear(receivers);
            receiverComponentCount = components.Count;
        }

        if (receivers[id] is { } cached)
        {
            return cached;
        }

        var list = new List<EventReceiver>();
        foreach (var c in components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var invoker = AnimationEventBinder.Find(c.GetType(), eventNames[id]);
            if (invoker is not null)
            {
                list.Add(new EventReceiver(c, invoker));
            }
        }

        return receivers[id] = [.. list];
    }

    private readonly record struct EventReceiver(Component Target, Action<Component, AnimationEventArgument> Invoke);
}
