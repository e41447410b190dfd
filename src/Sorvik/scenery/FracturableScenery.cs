using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// The damage receiver of a breakable prop whose break is described by a <see cref="SceneryFragmentPattern"/>: fuel
/// drums, grills, piles of crates, baskets or sacks, plank crates, dented dustbins. An assembly pattern opens the
/// prop into <see cref="SceneryAssemblyPart"/>s and hands each hit to the part it struck; a pieces pattern wears
/// <see cref="health"/> down and then shatters the prop into debris (support pieces stay standing); a dent pattern
/// wears it down and then shows a dented copy of the shell. A prop may also be a fuel container, explode when it
/// breaks, carry loose covers that fall with it and hand a liquid leak to its only part.
/// </summary>
/// <remarks>
/// Intact, the prop routes hits on its <see cref="hitColliders"/> to itself exactly while it is enabled. Opened, it
/// stays enabled and takes hits through its parts and any retained hull; broken (pieces, dent, all-support) it
/// disables itself. Main thread only.
/// </remarks>
public sealed partial class FracturableScenery : TakeDamage, IAssemblyOwner
{
    /// <summary>The flat building map: only fuel containers and fitted furniture break there.</summary>
    public const string FlatGrassScene = "FlatGrass";

    /// <summary>A part of this kind's shape lying within this distance of a hit counts as touched, metres.</summary>
    public const float CargoTouch = 0.08f;

    /// <summary>A hit of at least this throws the neighbours of the struck part.</summary>
    public const float ThrowDamage = 65f;

    /// <summary>Neighbours farther than this from the hit are not thrown, metres.</summary>
    public const float ThrowReach = 1.75f;

    /// <summary>Share of the damage a neighbour at the hit point is thrown with.</summary>
    public const float ThrowShare = 0.65f;

    /// <summary>Share of the damage a loose cover's parts are thrown with.</summary>
    public const float CoverShare = 0.4f;

    /// <summary>A part's damage falls by this much per rank in a blast: 1, 1/1.55, 1/2.1, ...</summary>
    public const float BlastFalloff = 0.55f;

    /// <summary>A part rests on a removed one when their faces lie within this height of each other, metres.</summary>
    public const float RestGap = 0.09f;

    /// <summary>Overlap the resting part's footprint must have over the removed one on each side, metres.</summary>
    public const float RestOverlap = 0.012f;

    /// <summary>An extra fuel mask for props of one material.</summary>
    /// <param name="finish">The material of the prop's intact renderer.</param>
    /// <param name="drumMask">Bit mask over assembly parts that carry fuel with that material.</param>
    public readonly record struct FuelFinish(Material? finish, int drumMask);

    /// <summary>The break description; none keeps the prop whole.</summary>
    public SceneryFragmentPattern? pattern;

    /// <summary>The intact prop's renderer: its transform is the pattern's local space and the parent of all the prop makes.</summary>
    public MeshRenderer? intact;

    /// <summary>The prop's hull: the colliders hits land on, routed to this prop.</summary>
    public Collider[] hitColliders = Array.Empty<Collider>();

    /// <summary>Furniture only: loads standing in or on the furniture.</summary>
    public Collider[] fittedLoads = Array.Empty<Collider>();

    /// <summary>Damage the prop absorbs before it opens or breaks. Default 32.</summary>
    public float health = 32f;

    /// <summary>Bit i set: piece i stays standing as support; also decides which parts count as supported.</summary>
    public int supportPieces;

    /// <summary>Fracturable props lying on this one as covers: they open and fall when this prop is disturbed.</summary>
    public FracturableScenery?[] looseCovers = Array.Empty<FracturableScenery?>();

    /// <summary>Above 0: the prop explodes at this scale when it breaks.</summary>
    public float explosionScale;

    /// <summary>Above 0: the prop is a fuel container whose fuel-carrying parts explode at this scale.</summary>
    public float containerBlastScale;

    /// <summary>Bit mask of the assembly parts that carry fuel whatever the prop's material.</summary>
    public int fuelInEveryFinish;

    /// <summary>Extra fuel masks by the prop's material; the first match counts.</summary>
    public FuelFinish[] fuelFinishes = Array.Empty<FuelFinish>();

    /// <summary>Bit i set: assembly part i carries fuel (set at the first hit of a fuel container).</summary>
    public int loadedFuel;

    /// <summary>A lid that flies off when the prop explodes, or none.</summary>
    public MeshRenderer? grillLid;

    /// <summary>The prop has broken: pieces, dent, all-support, or a furniture that fell apart.</summary>
    public bool fractured;

    /// <summary>The dented copy of the shell; owned by the prop and released with it.</summary>
    public Mesh? dentedMesh;

    /// <summary>None until the prop opens; then one entry per assembly entry, same index.</summary>
    public SceneryAssemblyPart?[]? parts;

    /// <summary>The prop opened early at a punctured sack and keeps wearing its health through later hits.</summary>
    public bool waitingForStackImpact;

    /// <summary>Wear per assembly index of a fitted furniture; made with its parts.</summary>
    public float[]? furnitureWear;

    /// <summary>This component is a group split off a fitted furniture.</summary>
    public bool looseFurnitureGroup;

    /// <summary>
    /// Joints of every fitted furniture pattern, shared by all props: pattern → (joint key a × 2^32 + b for parts
    /// a &lt; b → the top parts that bear the joint). Filled on first use per pattern.
    /// </summary>
    public static readonly Dictionary<SceneryFragmentPattern, Dictionary<long, int[]>> frameJoints = new();

    /// <summary>True when a pattern is set and its revealed parts roll loose when struck. Explosions read it.</summary>
    public bool RollsOnImpact => pattern is { rollsOnImpact: true };

    /// <summary>
    /// Whether the prop breaks in the scene that holds it: everywhere but the flat building map, where only fuel
    /// containers and fitted furniture do. A prop that is not available is not routed and ignores hits.
    /// </summary>
    public bool AvailableHere =>
        SceneObject.Scene.Name != FlatGrassScene || containerBlastScale > 0f || pattern is { fittedFurniture: true };

    protected override void OnEnable()
    {
        if (pattern is not null && CollisionCookAhead.First(pattern))
        {
            CollisionCookAhead.RequestParts(pattern.assembly);
        }
        if (hitColliders.Length == 0 || !AvailableHere)
        {
            return;
        }
        var self = Transform;
        for (int i = 0; i < hitColliders.Length; i++)
        {
            if (hitColliders[i] is { } c && c)
            {
                SceneryDamageRouting.Register(c.Transform, self);
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        for (int i = 0; i < hitColliders.Length; i++)
        {
            if (hitColliders[i] is { } c && c)
            {
                SceneryDamageRouting.Unregister(c.Transform, self);
            }
        }
    }

    protected override void OnDestroy()
    {
        dentedMesh?.ReleaseNative();
        dentedMesh = null;
    }

    // The surface of the prop: its own tag, else its renderer's; Default without one.
    private MaterialBase.MaterialName Surface =>
        (GetComponent<ObjMaterial>() ?? (intact is not null && intact ? intact.GetComponent<ObjMaterial>() : null))?.ObjMat
        ?? MaterialBase.MaterialName.Default;

    private Material?[] Materials => intact is not null && intact ? intact.SharedMaterials : Array.Empty<Material?>();

    // Switches off every enabled hit collider, telling pursuit traversal before each change.
    private void DisableHull()
    {
        for (int i = 0; i < hitColliders.Length; i++)
        {
            if (hitColliders[i] is { } c && c && c.Enabled)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(c);
                c.Enabled = false;
            }
        }
    }

    // Keeps walkable footing where the hit colliders stand before they go.
    private void RetainFooting() => GlassWalkableSupport.Retain(hitColliders);
}
