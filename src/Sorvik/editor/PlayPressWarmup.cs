using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sorvik.Editor;

/// <summary>
/// Compiles the code of the Play press ahead, on a worker, while a map stands in edit mode, so the press does
/// not wait for the compiler (first calls of some fifty methods cost several milliseconds together, more on a
/// busy machine). Once a process: compiled code stays. Nothing here changes any state of the game.
/// </summary>
public static class PlayPressWarmup
{
    private static int started;

    /// <summary>Types whose methods the press (the snapshot, the wake, the battle's start) runs first.</summary>
    private static readonly Type[] pressTypes =
    [
        typeof(PlayButton), typeof(GameState), typeof(BattleGcMode), typeof(Sorvik.App.TimeSettings),
        typeof(Sorvik.Saves.SaveState), typeof(Sorvik.Saves.Save), typeof(Sorvik.Saves.SaveAI),
        typeof(Sorvik.Saves.SnapshotRecord), typeof(Sorvik.Saves.SavedUnitRecord),
        typeof(Sorvik.Ai.AIPlacementNavigationState), typeof(Sorvik.Combat.Bodies.RagdollPool),
        typeof(Sorvik.Weapons.BulletTracer), typeof(Sorvik.Graphics.ImpactEffects),
    ];

    /// <summary>Starts the compilation once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }
        // Their static set-up (which registers with main-thread lists) runs here, never on the worker.
        foreach (var type in pressTypes)
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        RuntimeHelpers.RunClassConstructor(typeof(Sorvik.Ai.AI).TypeHandle);
        var thread = new Thread(Compile) { IsBackground = true, Name = "Play press warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in pressTypes)
        {
            foreach (var method in type.GetMethods(all))
            {
                Prepare(method);
            }
            foreach (var constructor in type.GetConstructors(all))
            {
                Prepare(constructor);
            }
        }
        // The wake's own methods on the unit (the unit has many more, which the press never calls).
        foreach (var method in typeof(Sorvik.Ai.AI).GetMethods(all))
        {
            if (method.Name.Contains("PlacementPose", StringComparison.Ordinal) || method.Name == nameof(Sorvik.Ai.AI.CountLoaded))
            {
                Prepare(method);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            // A method the runtime cannot compile ahead is compiled at its first call, as without the warm-up.
        }
    }
}
