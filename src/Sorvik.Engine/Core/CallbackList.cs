namespace Sorvik.Engine.Core;

/// <summary>
/// Components scheduled for one callback. Removal leaves a hole, so a component can disable itself or others
/// while the list is walked; holes are compacted after a pass once they are an eighth of the list, from the first
/// hole on (a pass steps over a hole for the price of a null test, while a compaction re-slots every component
/// behind the first hole, and in a large battle something leaves nearly every frame). A listed component can be
/// paused: it keeps its place and is passed over by reading a flag of the list's own, without touching the
/// component.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> items = new();
    // Beside each item: the pause epoch it was paused in (passed over while that epoch lasts), or 0.
    private readonly List<int> paused = new();
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private readonly Func<Component, int>? pausedIn;
    private int holes;
    // The lowest index holding a hole; meaningful while holes > 0.
    private int firstHole;
    private int walking;

    public CallbackList(Func<Component, int> getSlot, Action<Component, int> setSlot, Func<Component, int>? pausedIn = null)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
        this.pausedIn = pausedIn;
    }

    public int Count => items.Count - holes;

    public void Add(Component c)
    {
        if (getSlot(c) > 0)
        {
            return;
        }
        items.Add(c);
        paused.Add(pausedIn?.Invoke(c) ?? 0);
        setSlot(c, items.Count); // slots are 1-based so the default 0 means "not listed"
    }

    /// <summary>Room for <paramref name="count"/> more entries than the list holds now (holes included).</summary>
    public void Reserve(int count)
    {
        if (count > 0)
        {
            items.EnsureCapacity(items.Count + count);
            paused.EnsureCapacity(items.Count + count);
        }
    }

    /// <summary>Sets the pause epoch of the entry in <paramref name="slot"/> (1-based; nothing for 0, "not listed").</summary>
    public void SetPaused(int slot, int epoch)
    {
        if (slot > 0 && pausedIn is not null)
        {
            paused[slot - 1] = epoch;
        }
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot <= 0)
        {
            return;
        }
        items[slot - 1] = null;
        paused[slot - 1] = 0;
        setSlot(c, 0);
        if (holes == 0 || slot - 1 < firstHole)
        {
            firstHole = slot - 1;
        }
        holes++;
    }

    /// <summary>Calls <paramref name="invoke"/> for each listed component; those added during the pass wait for the next one.</summary>
    public void Run(Action<Component> invoke)
    {
        walking++;
        try
        {
            int count = items.Count;
            int epoch = World.PauseEpoch;
            for (int i = 0; i < count; i++)
            {
                // PERF: the entry's own epoch is read first so a paused component's memory is never touched.
                if (paused[i] == epoch)
                {
                    continue;
                }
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
            if (walking == 0 && holes > 0 && (holes >= items.Count / CompactAtHolesPerItem || NearlyFull))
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
        paused.Clear();
        holes = 0;
        firstHole = 0;
    }

    // Holes are compacted once they are at least this fraction (one in so many) of the list's entries.
    private const int CompactAtHolesPerItem = 8;

    // Holes kept while the list fills its room would make it grow, in a battle frame, for entries it no longer has:
    // a pass that keeps its holes leaves at least an eighth of the room free, so what is added before the next
    // closing fits in the room it had when holes were closed after every pass.
    private bool NearlyFull => items.Count > items.Capacity - items.Capacity / CompactAtHolesPerItem;

    /// <summary>The room of the list's arrays.</summary>
    internal int Capacity => items.Capacity;

    private void Compact()
    {
        int write = firstHole;
        for (int read = firstHole; read < items.Count; read++)
        {
            var c = items[read];
            if (c is null)
            {
                continue;
            }
            items[write] = c;
            paused[write] = paused[read];
            setSlot(c, write + 1);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        paused.RemoveRange(write, paused.Count - write);
        holes = 0;
    }
}
