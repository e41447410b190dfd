using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

/// <summary>
/// A stock fixture: goods on a shelf, cartons, fruit in a bowl, clothes, a laundry bin, newspapers, glazing held by
/// other items, a timber pile or a television, drawn as one mesh of its <see cref="pattern"/>. A hit picks the
/// struck item, wears it, and when it gives way takes it out of the fixture's mesh and collision and turns it into
/// a free assembly part, debris, torn fabric or glass. Items only ever leave. The fixture opens (its remainder
/// mesh and collision replace the intact renderer and colliders) at the first hit that changes it; a hit that only
/// wears an item leaves it intact. While enabled its colliders route hits to it. Main thread only.
/// </summary>
public sealed partial class SceneryStockFixture : TakeDamage
{
    /// <summary>Name of the flat building map, where fixtures stay whole.</summary>
    public const string BuildingSceneName = "FlatGrass";

    /// <summary>Damage of one hit from which a freed ordinary item takes its neighbours, and a carton the whole stack.</summary>
    public const float HeavyHit = 75f;

    /// <summary>Metres around the hit point within which a heavy hit frees neighbours, squared.</summary>
    public const float NeighbourReachSquared = 0.36f;

    /// <summary>Most neighbours one heavy hit frees.</summary>
    public const int MostNeighbours = 4;

    /// <summary>Share of the damage a neighbour freed by a heavy hit takes.</summary>
    public const float NeighbourShare = 0.35f;

    /// <summary>Share of the damage each item takes when the fruit bowl under it breaks.</summary>
    public const float SpillShare = 0.45f;

    /// <summary>Damage with which every item left comes straight down when its fixture collapses.</summary>
    public const float CollapseDamage = 2f;

    /// <summary>Least blast damage that breaks a piece of fruit; softer blasts leave it be.</summary>
    public const float FruitBlastDamage = 3f;

    /// <summary>The authored pattern; read only.</summary>
    public SceneryStockPattern? pattern;

    /// <summary>The renderer of the intact fixture.</summary>
    public Renderer? intact;

    /// <summary>The colliders of the intact fixture.</summary>
    public Collider[]? hitColliders;

    /// <summary>The items are a pile of timber: a hit brings the struck log and the logs above it down.</summary>
    public bool timberPile;

    /// <summary>Which items are gone; made when the fixture opens.</summary>
    public bool[]? removed;

    /// <summary>Damage taken by each item; made at the first hit that wears one.</summary>
    public float[]? wear;

    /// <summary>The fixture's own dynamic copy of the template, showing what is left; goes with the component.</summary>
    public Mesh? remainder;

    /// <summary>Draws <see cref="remainder"/>.</summary>
    public MeshRenderer? remainingRenderer;

    /// <summary>Second copy of the template, two-sided collision of a static fixture holding glass; goes with the component.</summary>
    public Mesh? twoSidedShape;

    /// <summary>Collision of a static fixture once it opened.</summary>
    public MeshCollider? staticShape;

    /// <summary>Convex collision per item of a fixture carried by a rigid body.</summary>
    public MeshCollider?[]? movingShapes;

    /// <summary>The intact renderer's materials, used for everything the fixture makes.</summary>
    public Material?[] palette = Array.Empty<Material?>();

    /// <summary>Items removed so far.</summary>
    public int released;

    /// <summary>Value of <see cref="released"/> at the last rebuild; -1 before the first.</summary>
    public int rebuiltCount = -1;

    /// <summary>Scratch list of the indices kept for one sub-mesh; as long as the face list.</summary>
    public List<int>? visibleIndices;

    /// <summary>Whether the fixture has opened.</summary>
    public bool IsOpen => removed is not null;

    /// <summary>Whether item <paramref name="item"/> has left the fixture (false while intact).</summary>
    public bool IsRemoved(int item) => removed is { } r && (uint)item < (uint)r.Length && r[item];

    /// <summary>
    /// The receiver entry: damage (position 0), hit point (1), damage direction (2), hit part (4), and a blast when
    /// an eleventh position holds <see cref="DamageCause.Explosion"/>.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit) || pattern is null || intact is null || !intact || InBuildingScene)
        {
            return;
        }
        TakeHit(hit.Amount, hit.Point, hit.Direction, hit.Part, hit.IsExplosion);
    }

    private bool InBuildingScene => SceneObject.Scene is { } scene && scene.Name == BuildingSceneName;

    private void TakeHit(float damage, Vector3 point, Vector3 direction, Transform? struck, bool blast)
    {
        var p = pattern!;
        if (p.television)
        {
            HitTelevision(point, direction, damage, struck, blast);
            return;
        }
        if (p.laundryBin)
        {
            return;
        }
        if (p.layeredClothes)
        {
            PeelLayer(point, direction);
            return;
        }

        int item = StruckItem(point, direction, struck);
        if (blast && p.fruitBowl)
        {
            item = p.spillSupport;
        }
        if (timberPile && item >= 0)
        {
            Open();
            ReleaseTimber(item, point, direction, damage, blast);
            return;
        }
        if (blast && !p.fruitBowl && !p.carton && !(item >= 0 && (p.IsGlass(item) || IsTextile(item))))
        {
            Open();
            BlastItems(item, point, direction, damage);
            return;
        }
        if (item < 0 || item >= p.items.Length || IsRemoved(item))
        {
            return;
        }
        if (!p.IsGlass(item) && !IsTextile(item))
        {
            wear ??= new float[p.items.Length];
            wear[item] += damage;
            if (wear[item] < WearLimit(item))
            {
                return;
            }
        }
        Open();
        GiveWay(item, point, direction, damage, blast);
    }

    /// <summary>
    /// Damage an item takes before it gives way: a fruit bowl's spill support 42 when the bowl is wood, else 7;
    /// any other spill support 42; fruit 5; a carton 7; anything else 10.
    /// </summary>
    public float WearLimit(int item)
    {
        var p = pattern!;
        if (p.IsSpillSupport(item))
        {
            return p.fruitBowl && p.looseMaterial != MaterialBase.MaterialName.Wood ? 7f : 42f;
        }
        if (p.items[item].kind == PartKind.Fruit)
        {
            return 5f;
        }
        return p.carton ? 7f : 10f;
    }

    // The item the hit struck: on a movable fixture the item whose own collider was hit, else the face the ray meets.
    private int StruckItem(Vector3 point, Vector3 direction, Transform? struck)
    {
        var shapes = movingShapes;
        if (shapes is not null && struck is not null && struck)
        {
            for (int i = 0; i < shapes.Length; i++)
            {
                var shape = shapes[i];
                if (!IsRemoved(i) && shape is not null && shape && ReferenceEquals(shape.Transform, struck))
                {
                    return i;
                }
            }
        }
        return SceneryStockPattern.Pick(pattern!, removed, point, direction, Transform.WorldToLocalMatrix);
    }

    private bool IsTextile(int item) => SceneryUpholstery.IsTextile(pattern!.items[item].kind);

    // Layered clothes lose their top layer at every hit, wherever it lands, torn at the point of it nearest the hit.
    private void PeelLayer(Vector3 point, Vector3 direction)
    {
        Open();
        var items = pattern!.items;
        int top = items.Length - 1;
        while (top >= 0 && removed![top])
        {
            top--;
        }
        if (top < 0)
        {
            return;
        }
        var shape = items[top].shape;
        var local = Transform.InverseTransformPoint(point) - shape.center;
        var box = shape.mesh.Bounds;
        var nearest = Transform.TransformPoint(Vector3.Clamp(local, box.Min, box.Max) + shape.center);
        var from = remainingRenderer is not null && remainingRenderer ? remainingRenderer.Transform : Transform;
        SceneryChipBurst.TearFabric(from, nearest, -direction, shape.mesh, items[top].fabricScraps);
        MarkRemoved(top);
        Rebuild();
    }

    // A blast on a shelf, a pile or anything but a bowl or cartons frees the items its patch chooses, struck item first.
    private void BlastItems(int struck, Vector3 point, Vector3 direction, float damage)
    {
        var p = pattern!;
        var patch = new SceneryBlastPatch(point, damage);
        try
        {
            int offered = 0;
            for (int i = 0; i < p.items.Length; i++)
            {
                if (!removed![i] && !p.IsGlass(i) && !IsTextile(i))
                {
                    patch.Consider(i, ItemBounds(i), i == struck);
                    offered++;
                }
            }
            int count = patch.Count(offered);
            for (int k = 0; k < count; k++)
            {
                int i = patch[k];
                if (removed![i])
                {
                    continue;
                }
                var centre = Transform.TransformPoint(p.items[i].shape.center);
                var away = Unit(centre - point + 0.12f * direction);
                if (p.items[i].kind == PartKind.Fruit)
                {
                    if (damage >= FruitBlastDamage)
                    {
                        BreakFruit(i, centre, away, damage);
                    }
                }
                else if (Release(i, point, away, damage))
                {
                    DropUnsupportedPapers(i, point);
                }
            }
        }
        finally
        {
            patch.Dispose();
        }
        Rebuild();
    }

    // The item reached its limit (or is glass or textile): it leaves the fixture by what it is.
    private void GiveWay(int item, Vector3 point, Vector3 direction, float damage, bool blast)
    {
        var p = pattern!;
        var part = p.items[item];
        if (p.fruitBowl && p.IsSpillSupport(item))
        {
            var fragments = part.fragments;
            for (int i = 0; i < fragments.Length; i++)
            {
                SceneryDebris.Show(Transform, fragments[i].mesh, fragments[i].center + part.shape.center, palette, anchored: false,
                    point, direction, damage, originalShape: null, retainedHull: null, fromBody: null, ownsMesh: false,
                    loosePanelMaterial: null, authoredCollision: null, fittedSplinter: false, lifetime: 0f, impactMaterial: null);
            }
            MarkRemoved(item);
            for (int i = 0; i < p.items.Length; i++)
            {
                if (!removed![i])
                {
                    Release(i, point, Unit(Transform.TransformPoint(p.items[i].shape.center) - point), SpillShare * damage);
                }
            }
            Rebuild();
            return;
        }
        if (part.kind == PartKind.Fruit)
        {
            BreakFruit(item, point, direction, damage);
            Rebuild();
            return;
        }
        if (SceneryUpholstery.IsTextile(part.kind))
        {
            var cloth = SceneryAssemblyPart.Create(Transform, part, palette, p.looseMaterial, 0, null, null);
            MarkRemoved(item);
            Rebuild();
            if (part.kind != PartKind.Upholstery)
            {
                cloth.Release(point, direction, damage);
            }
            cloth.Hit(damage, point, direction, Vector3.Zero, null, blast: false);
            return;
        }
        if (part.kind == PartKind.Newspaper)
        {
            var paper = SceneryAssemblyPart.Create(Transform, part, palette, p.looseMaterial, 0, null, null);
            paper.Hit(damage, point, direction, Vector3.Zero, null, blast: false);
            MarkRemoved(item);
            DropUnsupportedPapers(item, point);
            Rebuild();
            return;
        }
        if (p.IsGlass(item))
        {
            FractureGlass(item, point, direction, damage, blast);
            return;
        }
        if (!Release(item, point, direction, damage))
        {
            Rebuild();
            return;
        }
        DropUnsupportedPapers(item, point);
        AfterRelease(item, point, direction, damage);
        Rebuild();
        SceneryDebris.Impact(p.looseMaterial, point, direction, sound: true);
    }

    // An ordinary item has just left: a spill support or a carton stack brings the rest down; a heavy hit on
    // anything else takes up to four neighbours within reach.
    private void AfterRelease(int item, Vector3 point, Vector3 direction, float damage)
    {
        var p = pattern!;
        if (p.IsSpillSupport(item) || (p.carton && (damage >= HeavyHit || released > 1)))
        {
            var down = -Vector3.UnitY;
            for (int i = 0; i < p.items.Length; i++)
            {
                if (!removed![i])
                {
                    Release(i, point, down, CollapseDamage);
                }
            }
            return;
        }
        if (p.carton || damage < HeavyHit)
        {
            return;
        }
        int freed = 0;
        for (int i = 0; i < p.items.Length && freed < MostNeighbours; i++)
        {
            if (removed![i] || p.IsGlass(i) || p.IsSpillSupport(i) || p.items[i].kind == PartKind.Newspaper)
            {
                continue;
            }
            if (Vector3.DistanceSquared(Transform.TransformPoint(p.items[i].shape.center), point) >= NeighbourReachSquared)
            {
                continue;
            }
            if (Release(i, point, direction, NeighbourShare * damage))
            {
                DropUnsupportedPapers(i, point);
                freed++;
            }
        }
    }

    protected override void OnEnable()
    {
        if (pattern is not null)
        {
            // The cook-ahead skips meshes already queued since the scene changed, so a pattern shared by many
            // fixtures is queued once.
            CollisionCookAhead.RequestParts(pattern.items);
        }
        if (hitColliders is not null && !InBuildingScene)
        {
            SetRouting(true);
        }
    }

    protected override void OnDisable()
    {
        if (hitColliders is not null)
        {
            SetRouting(false);
        }
    }

    protected override void OnDestroy()
    {
        remainder?.ReleaseNative();
        twoSidedShape?.ReleaseNative();
        remainder = null;
        twoSidedShape = null;
    }

    /// <summary>
    /// Registers (<paramref name="bind"/>) or withdraws every collider of the fixture with the scenery damage
    /// routing, the fixture being the owner: hit colliders, the static shape and moving shapes while they are
    /// enabled, television parts always. Absent entries are skipped.
    /// </summary>
    public void SetRouting(bool bind)
    {
        var owner = Transform;
        if (hitColliders is { } colliders)
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                Route(colliders[i], bind, owner);
            }
        }
        Route(staticShape, bind, owner);
        if (movingShapes is { } shapes)
        {
            for (int i = 0; i < shapes.Length; i++)
            {
                Route(shapes[i], bind, owner);
            }
        }
        if (televisionParts is { } parts)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                var t = parts[i];
                if (t is null || !t)
                {
                    continue;
                }
                if (bind)
                {
                    SceneryDamageRouting.Register(t, owner);
                }
                else
                {
                    SceneryDamageRouting.Unregister(t, owner);
                }
            }
        }
    }

    private static void Route(Collider? collider, bool bind, Transform owner)
    {
        if (collider is null || !collider)
        {
            return;
        }
        if (bind && collider.Enabled)
        {
            SceneryDamageRouting.Register(collider.Transform, owner);
        }
        else
        {
            SceneryDamageRouting.Unregister(collider.Transform, owner);
        }
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
