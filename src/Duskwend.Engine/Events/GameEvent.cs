using Duskwend.Engine.Core;

namespace Duskwend.Engine.Events;

/// <summary>A handler of an event that carries only its sender.</summary>
public delegate void GameEventHandler(object sender);

/// <summary>A handler of an event that carries its sender and one value.</summary>
public delegate void GameEventHandler<in T>(object sender, T value);

/// <summary>
/// Shared bookkeeping of both event kinds: handlers in subscription order, each remembering the component
/// that owns it. A handler whose owner was destroyed is skipped and dropped, so listeners never need to
/// unsubscribe when they die.
/// </summary>
public abstract class GameEventBase<THandler>
    where THandler : Delegate
{
    private Entry[] entries = new Entry[4];
    private int count;
    private int raising;
    private bool needsCompaction;

    /// <summary>How many live handlers are subscribed.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                if (entries[i].Handler is not null && !IsDead(entries[i]))
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Adds a handler. When the handler is a method of a component, that component owns it; a lambda can
    /// name its owner with <see cref="Subscribe(Component, THandler)"/>.
    /// </summary>
    public void Subscribe(THandler handler) => Add(handler, handler.Target as Component);

    /// <summary>Adds a handler owned by a component: once the owner is destroyed it is never called again.</summary>
    public void Subscribe(Component owner, THandler handler) => Add(handler, owner);

    /// <summary>Removes the first subscription of this handler.</summary>
    public void Unsubscribe(THandler handler)
    {
        for (var i = 0; i < count; i++)
        {
            if (entries[i].Handler is not null && entries[i].Handler!.Equals(handler))
            {
                entries[i] = default;
                needsCompaction = true;
                break;
            }
        }

        CompactIfIdle();
    }

    /// <summary>Removes every handler.</summary>
    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            entries[i] = default;
        }

        needsCompaction = true;
        CompactIfIdle();
    }

    /// <summary>Starts a raise: returns how many entries to visit; handlers added meanwhile wait for the next raise.</summary>
    protected int BeginRaise()
    {
        raising++;
        return count;
    }

    /// <summary>The handler at index i, or null when it is gone or its owner was destroyed.</summary>
    protected THandler? HandlerAt(int i)
    {
        var entry = entries[i];
        if (entry.Handler is null)
        {
            return null;
        }

        if (IsDead(entry))
        {
            entries[i] = default;
            needsCompaction = true;
            return null;
        }

        return entry.Handler;
    }

    /// <summary>Ends a raise started with <see cref="BeginRaise"/>.</summary>
    protected void EndRaise()
    {
        raising--;
        CompactIfIdle();
    }

    private static bool IsDead(in Entry entry) => entry.Owner is not null && entry.Owner.IsDestroyed;

    private void Add(THandler handler, Component? owner)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        entries[count++] = new Entry(handler, owner);
    }

    private void CompactIfIdle()
    {
        if (raising > 0 || !needsCompaction)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < count; read++)
        {
            if (entries[read].Handler is not null && !IsDead(entries[read]))
            {
                entries[write++] = entries[read];
            }
        }

        for (var i = write; i < count; i++)
        {
            entries[i] = default;
        }

        count = write;
        needsCompaction = false;
    }

    private readonly record struct Entry(THandler? Handler, Component? Owner);
}

/// <summary>
/// A multicast event with only a sender, raised synchronously in subscription order. Raising allocates nothing.
/// </summary>
public sealed class GameEvent : GameEventBase<GameEventHandler>
{
    /// <summary>Calls every live handler with the sender.</summary>
    public void Raise(object sender)
    {
        var n = BeginRaise();
        try
        {
            for (var i = 0; i < n; i++)
            {
                HandlerAt(i)?.Invoke(sender);
            }
        }
        finally
        {
            EndRaise();
        }
    }
}

/// <summary>
/// A multicast event with a sender and one typed value, raised synchronously in subscription order.
/// Raising allocates nothing.
/// </summary>
public sealed class GameEvent<T> : GameEventBase<GameEventHandler<T>>
{
    /// <summary>Calls every live handler with the sender and the value.</summary>
    public void Raise(object sender, T value)
    {
        var n = BeginRaise();
        try
        {
            for (var i = 0; i < n; i++)
            {
                HandlerAt(i)?.Invoke(sender, value);
            }
        }
        finally
        {
            EndRaise();
        }
    }
}
