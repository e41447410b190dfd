namespace Sorvik.Engine.UI;

/// <summary>
/// A list of actions a control raises (a click, a value change). Listeners run in the order added; an
/// exception in one is logged and the rest still run. <see cref="Set"/> replaces every listener at once.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new(1);

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Replaces every listener with <paramref name="listener"/> (null leaves none).</summary>
    public void Set(Action? listener)
    {
        listeners.Clear();
        if (listener is not null)
        {
            listeners.Add(listener);
        }
    }

    /// <summary>Runs every listener.</summary>
    public void Invoke()
    {
        // Index loop over a count taken first: a listener may add or remove listeners.
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, "interface event listener");
            }
        }
    }
}

/// <summary>A list of actions taking the new value of a control. See <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new(1);

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Replaces every listener with <paramref name="listener"/> (null leaves none).</summary>
    public void Set(Action<T>? listener)
    {
        listeners.Clear();
        if (listener is not null)
        {
            listeners.Add(listener);
        }
    }

    /// <summary>Runs every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        int count = listeners.Count;
        for (int i = 0; i < count && i < listeners.Count; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e, "interface event listener");
            }
        }
    }
}
