using System.Runtime.CompilerServices;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.TestSupport;

/// <summary>Weak references to a level, and the full collection after which they must be dead once it is gone.</summary>
internal static class LevelReferences
{
    /// <summary>The active scene, its first root and every unit's object in it. Made apart from the caller, so no local keeps them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static List<WeakReference> OfActiveLevel()
    {
        var scene = SceneManager.ActiveScene;
        var refs = new List<WeakReference> { new(scene), new(scene.GetRootObjects()[0]) };
        var units = new List<AI>();
        LoadedScenes.CollectComponents(units, includeInactive: true);
        foreach (var unit in units)
        {
            refs.Add(new WeakReference(unit.SceneObject));
        }
        return refs;
    }

    /// <summary>Full, compacting collections until finalisers have run.</summary>
    public static void Collect()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
    }
}
