/*
 * Adapts map objects for play by giving them tags, surface materials, water volumes, kill
 * triggers, sounds and push physics. AdaptLoadedObjects finishes each step for the whole list
 * before starting the next, while ProcessNewGameObject takes one hierarchy and runs the steps
 * object by object. Both share the same helpers, and tagging must come first because the surface
 * and kill trigger steps choose by tag. Objects handled at run time are remembered by instance
 * identifier so that none is adapted twice.
 */
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Props;

namespace Sorvik.Saves;

public sealed partial class LegacyAssetMapLoader
{
    // Instance identifiers of the run-time objects already adapted by ProcessNewGameObject.
    private readonly HashSet<int> processedRuntimeObjects = new();

    /// <summary>
    /// The initial adaptation pass over every object of the loaded map scene (parents before children): surface
    /// tags and materials, water volumes, kill triggers, the map's sounds and pushable bodies.
    /// </summary>
    internal void AdaptLoadedObjects(List<SceneObject> objects)
    {
        // The scene of the first object that still exists stands for the whole map; it stays null
        // when none does, and water companions are then not moved.
        Scene? mapScene = null;
        foreach (var o in objects)
        {
            if (EngineObject.Exists(o))
            {
                mapScene = o.Scene;
                break;
            }
        }

        foreach (var o in objects)
        {
            if (EngineObject.Exists(o))
            {
                TagIfUntagged(o);
            }
        }
        // Runs in table order, not object order. A tag missing from the table, such as "KillZone",
        // gets no surface here.
        foreach (var (tag, kind) in MaterialTags)
        {
            foreach (var o in objects)
            {
                if (EngineObject.Exists(o) && o.Tag == tag)
                {
                    ApplySurface(o, kind, mapScene, initialPass: true);
                }
            }
        }
        foreach (var o in objects)
        {
            if (EngineObject.Exists(o))
            {
                AddKillTrigger(o);
            }
        }
        foreach (var o in objects)
        {
            if (EngineObject.Exists(o))
            {
                AdoptSounds(o);
            }
        }
        foreach (var o in objects)
        {
            if (EngineObject.Exists(o))
            {
                MakePushable(o);
            }
        }
    }

    /// <summary>Adapts an object the map created after loading, with its whole hierarchy, once.</summary>
    public void ProcessNewGameObject(SceneObject gameObject)
    {
        if (!EngineObject.Exists(gameObject))
        {
            return;
        }
        var hierarchy = hierarchyScratch;
        // The scratch list is shared, so this call owns only the entries from first on. A nested
        // call that finds 5 entries starts at 5 and trims back to 5, leaving the outer loop's
        // entries in place.
        int first = hierarchy.Count;
        CollectHierarchy(gameObject.Transform, hierarchy);
        try
        {
            for (int i = first; i < hierarchy.Count; i++)
            {
                var o = hierarchy[i];
                // Add returns false for an identifier already seen. The test is per object, so a
                // new child under an already adapted parent is still handled.
                if (!EngineObject.Exists(o) || !processedRuntimeObjects.Add(o.InstanceId))
                {
                    continue;
                }
                TagIfUntagged(o);
                foreach (var (tag, kind) in MaterialTags)
                {
                    if (o.Tag == tag)
                    {
                        ApplySurface(o, kind, null, initialPass: false);
                        break;
                    }
                }
                AddKillTrigger(o);
                AdoptSounds(o);
                MakePushable(o);
            }
        }
        finally
        {
            hierarchy.RemoveRange(first, hierarchy.Count - first);
        }
    }

    // Parent first, active or not.
    private static void CollectHierarchy(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectHierarchy(t.GetChild(i), into);
        }
    }

    private static void TagIfUntagged(SceneObject o)
    {
        if (o.Tag != UntaggedTag)
        {
            return;
        }
        if (o.GetComponent<TerrainCollider>() is not null)
        {
            o.Tag = "Dirt";
        }
        else
        {
            AssignTagBasedOnAnalysis(o);
        }
    }

    private static void ApplySurface(SceneObject o, MaterialBase.MaterialName kind, Scene? mapScene, bool initialPass)
    {
        var surface = o.GetComponent<ObjMaterial>() ?? o.AddComponent<ObjMaterial>();
        surface.ObjMat = kind;
        // Runs for every kind, as a name can also mean water: an object tagged "Stone" but named
        // "river" becomes water. It must follow the assignment above, since water without usable
        // bounds overwrites the kind with Water.
        MakeWaterIfWater(o, mapScene, initialPass);
    }

    private static void AddKillTrigger(SceneObject o)
    {
        if (o.Tag == KillZoneTag && o.GetComponent<KillTrigger>() is null)
        {
            o.AddComponent<KillTrigger>();
        }
    }

    private static void AdoptSounds(SceneObject o)
    {
        var sources = audioScratch;
        int first = sources.Count;
        o.GetComponents(sources);
        try
        {
            for (int i = first; i < sources.Count; i++)
            {
                Sound.PlayMOD(sources[i]);
            }
        }
        finally
        {
            sources.RemoveRange(first, sources.Count - first);
        }
    }

    // A body's hierarchy root gets the push of hits on this body, or, already pushable, is marked as holding
    // several bodies.
    private static void MakePushable(SceneObject o)
    {
        var body = o.GetComponent<Rigidbody>();
        if (body is null)
        {
            return;
        }
        var root = o.Transform.Root.SceneObject;
        var push = root.GetComponent<DamagePushPhysics>();
        if (push is null)
        {
            // The first body to arrive stays as rb; later ones under the same root only set
            // complex. The same body arriving twice would also count as several.
            root.AddComponent(new DamagePushPhysics { rb = body });
        }
        else
        {
            push.complex = true;
        }
    }
}
