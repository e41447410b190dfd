using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// The interface event system: answers which interface elements lie under a screen point. Hit testing is
/// delegated to <see cref="Raycaster"/> (or an override of <see cref="RaycastAll"/>), which the interface layer
/// installs; without one nothing is hit. Main thread only.
/// </summary>
public class EventSystem
{
    static EventSystem()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The event system in use, or null when the scene has no interface. Cleared by a runtime reset.</summary>
    public static EventSystem? Current { get; set; }

    /// <summary>
    /// Hit test used by <see cref="RaycastAll"/>: appends the elements under the pointer to the list, nearest
    /// first. It must not clear the list or keep references to the arguments.
    /// </summary>
    public Action<PointerEventData, List<RaycastResult>>? Raycaster { get; set; }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every element under the pointer, nearest first.</summary>
    public virtual void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Raycaster?.Invoke(data, results);
    }

    private static void ResetState() => Current = null;
}

/// <summary>One pointer's state for a hit test. Reusable: call <see cref="Reset"/> before each use.</summary>
public sealed class PointerEventData
{
    /// <summary>Creates a record for the given event system.</summary>
    public PointerEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem ?? throw new ArgumentNullException(nameof(eventSystem));
    }

    /// <summary>The event system this record was made for.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Clears the record for a new test.</summary>
    public void Reset() => Position = Vector2.Zero;
}

/// <summary>One interface element under the pointer.</summary>
/// <param name="Target">The element's object.</param>
/// <param name="Module">The raycaster component that found it, if any.</param>
public readonly record struct RaycastResult(SceneObject? Target, Component? Module);
