namespace Sorvik.Engine.Core;

/// <summary>
/// The one place that owns process-wide state. Every service that keeps static state registers a reset
/// action here (usually from its static constructor); <see cref="Reset"/> runs them all, so a test, a
/// benchmark or a host can start from a clean process state.
/// </summary>
public static class EngineRuntime
{
    private static readonly List<Action> resetActions = new();
    private static readonly object gate = new();

    /// <summary>Raised after every registered reset action has run.</summary>
    public static event Action? AfterReset;

    /// <summary>Number of completed resets since the process started.</summary>
    public static int Generation { get; private set; }

    /// <summary>Registers an action that puts one service back to its start-of-process state.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (gate)
        {
            resetActions.Add(reset);
        }
    }

    /// <summary>Runs every registered reset action in registration order.</summary>
    public static void Reset()
    {
        Action[] actions;
        lock (gate)
        {
            actions = resetActions.ToArray();
        }
        foreach (var action in actions)
        {
            action();
        }
        Generation++;
        AfterReset?.Invoke();
    }
}
