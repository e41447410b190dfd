/*
 * Holds the monument's pattern, renderer, hull and materials, while its methods, the damage entry
 * take_damage included, throw NotImplementedException, so a hit delivered here raises instead of
 * being ignored.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Stand-in for the monument receiver until its branch lands: only the members the fallen stone calls.
public sealed partial class MonumentScenery : TakeDamage
{
    public MonumentPattern? pattern;

    public MeshRenderer? intact;

    public MeshCollider? hull;

    /// <summary>
    /// Starts empty, not null, so it can be looped over before it is filled; indexing it still
    /// needs a length check.
    /// </summary>
    public Material?[] palette = Array.Empty<Material?>();

    public void DropChips(List<int> chipped, Vector3 point, Vector3 normal, float amount, bool blast, Transform frame, Rigidbody? carrier) =>
        throw new NotImplementedException();

    public Mesh? MakeFragment(List<int> members, string name, out Vector3 centre, Mesh? reusable) =>
        throw new NotImplementedException();

    public Mesh GetCellHull(int cell) => throw new NotImplementedException();

    public override void take_damage(object?[] arr) => throw new NotImplementedException();
}
