using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// Binds the plain window panes of a loaded map to damage owners. Maps carry panes as meshes tagged with the glass
/// surface, a collider and a renderer, and nothing that takes damage: at every scene load the binder walks the
/// scene once, files panes inside a car among that car's breakables and makes every other pane a piece of a pane
/// group, and points the pieces that authored groups, billboards and cars already list at the mesh their glass
/// is cut from. A root object "Window damage bindings" carrying this component marks a scene already bound.
/// The component has no state of its own. Main thread only, inside the scene-loaded notification.
/// </summary>
public sealed class GlassSceneBindings : Component
{
    /// <summary>Name of the marker object left in a bound scene.</summary>
    public const string MarkerName = "Window damage bindings";

    /// <summary>The start-up scene, never bound.</summary>
    public const string StartupScene = "Init";

    // Working state of one binding pass, reused: the piece transforms some owner already holds.
    private static readonly HashSet<Transform> owned = new(ReferenceEqualityComparer.Instance);
    private static readonly List<SceneObject> roots = new(64);
    private static readonly List<SubDestructable> groups = new(8);
    private static readonly List<DamageBillBoard> billboards = new(8);
    private static readonly List<CarDamagePhysics> cars = new(4);
    private static readonly List<Props.DamageSwapMulti> shelves = new(4);
    private static readonly List<ObjMaterial> surfaces = new(64);
    private static readonly List<ILoosePropBlocker> blockers = new(4);
    private static readonly List<Collider> colliders = new(4);
    private static readonly Action<Scene, LoadSceneMode> onSceneLoaded = OnSceneLoaded;
    private static bool reListens;
    private static bool hasGlass;

    /// <summary>
    /// Start-up hook: subscribes <see cref="OnSceneLoaded"/> to scene loads, once however often it is called. The
    /// runtime reset drops every scene-load listener, so the subscription is renewed after each reset.
    /// </summary>
    public static void Listen()
    {
        SceneManager.SceneLoaded -= onSceneLoaded;
        SceneManager.SceneLoaded += onSceneLoaded;
        if (!reListens)
        {
            reListens = true;
            EngineRuntime.AfterReset += Listen;
        }
    }

    /// <summary>
    /// Binds <paramref name="scene"/> whatever the load mode. A single load starts the count of bound panes
    /// afresh, so it tells the panes of the map now loaded.
    /// </summary>
    public static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            SceneryBroken.windowPanesBound = 0;
        }
        Prepare(scene);
    }

    /// <summary>
    /// Binds the panes of <paramref name="scene"/>: nothing for an invalid scene, the start-up and building scenes,
    /// or a scene already marked as bound; a scene in which glass was found gets the marker.
    /// </summary>
    public static void Prepare(Scene? scene)
    {
        if (scene is null || !scene.IsValid || scene.Name == StartupScene || scene.Name == FracturableScenery.FlatGrassScene)
        {
            return;
        }
        roots.Clear();
        scene.GetRootObjects(roots);
        try
        {
            for (int r = 0; r < roots.Count; r++)
            {
                if (roots[r].GetComponent<GlassSceneBindings>() is not null)
                {
                    return;
                }
            }
            owned.Clear();
            hasGlass = false;
            for (int r = 0; r < roots.Count; r++)
            {
                CollectOwned(roots[r]);
            }
            for (int r = 0; r < roots.Count; r++)
            {
                BindLoosePanes(roots[r]);
            }
            if (hasGlass)
            {
                var marker = new SceneObject(MarkerName);
                if (!ReferenceEquals(marker.Scene, scene))
                {
                    SceneManager.MoveObjectToScene(marker, scene);
                }
                marker.AddComponent<GlassSceneBindings>();
            }
        }
        finally
        {
            roots.Clear();
            groups.Clear();
            billboards.Clear();
            cars.Clear();
            surfaces.Clear();
            blockers.Clear();
            colliders.Clear();
            owned.Clear();
        }
    }

    // First pass: the pieces authored groups, billboards and cars list are theirs; their glass is pointed at the
    // mesh to cut. The damage swap props join here once they exist.
    private static void CollectOwned(SceneObject root)
    {
        groups.Clear();
        root.GetComponentsInChildren(groups, includeInactive: true);
        for (int i = 0; i < groups.Count; i++)
        {
            ClaimPieces(groups[i].pieceList);
        }
        billboards.Clear();
        root.GetComponentsInChildren(billboards, includeInactive: true);
        for (int i = 0; i < billboards.Count; i++)
        {
            ClaimPieces(billboards[i].pieceList);
        }
        cars.Clear();
        root.GetComponentsInChildren(cars, includeInactive: true);
        for (int i = 0; i < cars.Count; i++)
        {
            var parts = cars[i].breakables;
            for (int k = 0; parts is not null && k < parts.Count; k++)
            {
                var record = parts[k];
                if (record?.part is not { } part || !part)
                {
                    continue;
                }
                owned.Add(part);
                if (BreakableGlass.IsGlass(part) && part.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
                {
                    record.glassSource = BreakableGlass.GetSource(record.glassSource, renderer);
                    hasGlass = true;
                }
            }
        }
        // A swapping shelf's pieces break as its own.
        shelves.Clear();
        root.GetComponentsInChildren(shelves, includeInactive: true);
        for (int i = 0; i < shelves.Count; i++)
        {
            var pieces = shelves[i].pieces;
            for (int k = 0; k < pieces.Count; k++)
            {
                if (pieces[k]?.piece is { } piece && piece)
                {
                    owned.Add(piece);
                }
            }
        }
        shelves.Clear();
    }

    private static void ClaimPieces(List<Transform_Health>? pieces)
    {
        for (int k = 0; pieces is not null && k < pieces.Count; k++)
        {
            var record = pieces[k];
            if (record?.piece is not { } piece || !piece)
            {
                continue;
            }
            owned.Add(piece);
            if (BreakableGlass.IsGlass(piece) && piece.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
            {
                record.glassSource = BreakableGlass.GetSource(record.glassSource, renderer);
                hasGlass = true;
            }
        }
    }

    // Second pass: every glass-tagged pane nobody holds, with a live collider and renderer, that is its own glazing
    // and not part of a unit or a weapon, goes to its car or to a pane group.
    private static void BindLoosePanes(SceneObject root)
    {
        surfaces.Clear();
        root.GetComponentsInChildren(surfaces, includeInactive: true);
        for (int i = 0; i < surfaces.Count; i++)
        {
            var tag = surfaces[i];
            if (tag.ObjMat != MaterialBase.MaterialName.Glass)
            {
                continue;
            }
            var target = tag.Transform;
            if (owned.Contains(target))
            {
                continue;
            }
            var o = target.SceneObject;
            var collider = EnabledCollider(o);
            var renderer = o.GetComponent<MeshRenderer>();
            if (collider is null || renderer is null || !renderer.Enabled)
            {
                continue;
            }
            var mesh = BreakableGlass.GetSource(null, renderer);
            if (!BreakableGlass.IsSeparateGlazing(target, mesh))
            {
                continue;
            }
            if (!FindOwner(target, out var car, out var group))
            {
                continue;
            }
            if (car is not null)
            {
                car.breakables ??= new List<CarBreakable>();
                car.breakables.Add(new CarBreakable { part = target, glassSource = mesh, health = 1f });
            }
            else
            {
                group ??= root.GetComponent<SubDestructable>() ?? root.AddComponent<SubDestructable>();
                group.pieceList.Add(new Transform_Health
                {
                    piece = target,
                    glassSource = mesh,
                    isTrigger = collider.IsTrigger,
                    remainingHealth = 1f,
                });
                // A group enabled later registers its pieces itself.
                if (group.IsActiveAndEnabled)
                {
                    SceneryDamageRouting.Register(target, group.Transform);
                }
            }
            owned.Add(target);
            hasGlass = true;
            SceneryBroken.windowPanesBound++;
        }
    }

    // The first enabled collider on the pane's object; none when every one is off.
    private static Collider? EnabledCollider(SceneObject o)
    {
        colliders.Clear();
        o.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Enabled)
            {
                return colliders[i];
            }
        }
        return null;
    }

    // Walks from the pane up through its parents (inactive ones included): false when a swapping prop, a unit's
    // health or a weapon carries it (their own receivers keep its hits); otherwise the innermost car model and pane group found.
    private static bool FindOwner(Transform target, out CarDamagePhysics? car, out SubDestructable? group)
    {
        car = null;
        group = null;
        for (var t = target; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // A swapping prop's glass goes with its swap.
            if (o.GetComponent<Props.DamageSwap>() is not null)
            {
                return false;
            }
            blockers.Clear();
            o.GetComponents(blockers);
            for (int i = 0; i < blockers.Count; i++)
            {
                // The car model blocks loose props too, but a car's panes are its own breakables.
                if (blockers[i] is not CarDamagePhysics)
                {
                    return false;
                }
            }
            car ??= o.GetComponent<CarDamagePhysics>();
            group ??= o.GetComponent<SubDestructable>();
        }
        return true;
    }
}
