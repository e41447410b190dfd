using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Core;

/// <summary>
/// Raises engine events one listener at a time: a listener that throws is logged and the others, and the
/// work after the event, still run. For rare events (loads, completions); it walks the invocation list.
/// </summary>
internal static class Listeners
{
    public static void Raise<T>(Action<T>? handlers, T arg, string context)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)h)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string context)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)h)(a, b);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
