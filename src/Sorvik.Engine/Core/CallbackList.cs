namespace Sorvik.Engine.Core;

/// <summary>
/// Components scheduled for one callback. Removal leaves a hole that is compacted after the pass, so a
/// component can disable itself or others while the list is walked.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private int holes;
    private int walking;

    public CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        if (getSlot(c) > 0)
        {
            return;
        }
        items.Add(c);
        setSlot(c, items.Count); // slots are 1-based so the default 0 means "not listed"
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot <= 0)
        {
            return;
        }
        items[slot - 1] = null;
        setSlot(c, 0);
        holes++;
    }

    /// <summary>Calls <paramref name="invoke"/> for each listed component; those added during the pass wait for the next one.</summary>
    public void Run(Action<Component> invoke)
    {
        walking++;
        try
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c is not null)
                {
                    World.Invoke(c, invoke);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0 && holes > 0)
            {
                Compact();
            }
        }
    }

    public void Clear()
    {
        foreach (var c in items)
        {
            if (c is not null)
            {
                setSlot(c, 0);
            }
        }
        items.Clear();
        holes = 0;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var c = items[read];
            if (c is null)
            {
                continue;
            }
            items[write] = c;
            setSlot(c, write + 1);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
