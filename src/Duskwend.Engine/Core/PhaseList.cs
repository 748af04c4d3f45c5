namespace Duskwend.Engine.Core;

/// <summary>
/// The components that take one per-frame call, in registration order. Removal leaves a hole that is
/// closed after the pass, so a component can disable or destroy anything mid-pass without upsetting it.
/// </summary>
internal sealed class PhaseList(PhaseList.SlotAccess slot)
{
    internal delegate ref int SlotAccess(Component component);

    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int iterating;

    public int Count => count - holes;

    public void Add(Component component)
    {
        ref var index = ref slot(component);
        if (index >= 0)
        {
            return;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        index = count;
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        ref var index = ref slot(component);
        if (index < 0)
        {
            return;
        }

        items[index] = null;
        index = -1;
        holes++;
        Compact();
    }

    /// <summary>Calls each registered component; components added meanwhile wait for the next pass.</summary>
    public void ForEach(World world, Action<Component> call, string phase)
    {
        iterating++;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null)
                {
                    continue;
                }

                try
                {
                    call(c);
                }
                catch (Exception ex)
                {
                    world.ReportError(ex, c, phase);
                }
            }
        }
        finally
        {
            iterating--;
            Compact();
        }
    }

    private void Compact()
    {
        if (iterating > 0 || holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var c = items[read];
            if (c is null)
            {
                continue;
            }

            items[write] = c;
            slot(c) = write;
            write++;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
