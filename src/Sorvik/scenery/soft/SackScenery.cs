using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// A sack of sand, flour or grain that leaks where it is shot through the cloth over its filled part
/// (<see cref="SceneryGrainLeak"/>). The sack itself never changes: it can leak again and again. The building
/// scene keeps its sacks whole, and a sack that fails its load check stays whole.
/// </summary>
/// <remarks>While enabled it routes hits on its own transform to itself. Main thread only.</remarks>
public sealed partial class SackScenery : TakeDamage
{
    /// <summary>The building scene, where sacks never leak.</summary>
    public const string BuildingSceneName = "FlatGrass";

    /// <summary>The sack holds sand.</summary>
    public bool sand;

    /// <summary>The sack holds flour (sand wins when both are set); neither means grain.</summary>
    public bool flour;

    /// <summary>The filled parts of the sack, local space; empty or missing means the whole sack.</summary>
    public Bounds[]? filledRegions;

    /// <summary>The sack's render mesh, local space.</summary>
    public Mesh? sourceGeometry;

    /// <summary>Pairs (first triangle, end triangle) of the cloth triangles of <see cref="sourceGeometry"/>.</summary>
    public int[]? triangleRanges;

    /// <summary>The mesh's positions, read once on first need.</summary>
    public Vector3[]? vertices;

    /// <summary>The mesh's triangle index list (every submesh in order), read with <see cref="vertices"/>.</summary>
    public int[]? triangles;

    // 0 not checked yet, 1 sound, -1 failed its load check (it stays whole).
    private int soundness;

    private bool InBuildingScene => SceneObject.Scene.Name == BuildingSceneName;

    protected override void OnEnable()
    {
        if (InBuildingScene || !Sound())
        {
            return;
        }
        SceneryDamageRouting.Register(Transform, Transform);
    }

    protected override void OnDisable() => SceneryDamageRouting.Unregister(Transform, Transform);

    /// <summary>
    /// The receiver entry: damage (slot 0) at the hit point (1), the damage direction (2) and the hit normal (8,
    /// where the payload has it). A hit with filled regions must lie in one of them and on the cloth
    /// (<see cref="OnCloth"/>); the sack then leaks there. Nothing while paused, inactive or disabled, for damage
    /// not above 0 or not finite, in the building scene, or on a sack that failed its check.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length == 0 || arr[0] is not float amount || !(amount > 0f) || !float.IsFinite(amount)
            || !IsActiveAndEnabled || !(Time.TimeScale > 0f) || InBuildingScene || !Sound())
        {
            return;
        }
        var point = arr.Length > 1 && arr[1] is Vector3 p ? p : Transform.Position;
        Vector3 outward;
        if (arr.Length > 8 && arr[8] is Vector3 n && n.LengthSquared() > 0.001f)
        {
            outward = Vector3.Normalize(n);
        }
        else
        {
            outward = -SceneryGrainLeak.Unit(arr.Length > 2 && arr[2] is Vector3 d ? d : Vector3.Zero);
        }
        if (filledRegions is { Length: > 0 } regions)
        {
            var local = Transform.InverseTransformPoint(point);
            if (!InRegion(regions, local) || !OnCloth(local, point, outward))
            {
                return;
            }
        }
        SceneryGrainLeak.Puncture(Transform, point, outward, amount, sand, flour);
    }

    private static bool InRegion(Bounds[] regions, Vector3 local)
    {
        for (int i = 0; i < regions.Length; i++)
        {
            if (regions[i].Contains(local))
            {
                return true;
            }
        }
        return false;
    }

    // Whether the sack passed its load check; checked once, a failure warned about once.
    private bool Sound()
    {
        if (soundness == 0)
        {
            string? fault = Check(sourceGeometry, triangleRanges, filledRegions);
            soundness = fault is null ? 1 : -1;
            if (fault is not null)
            {
                Log.Warning($"Sack '{SceneObject.Name}' failed its check ({fault}); it stays whole.");
            }
        }
        return soundness > 0;
    }
}
