using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// Opening the object and cutting its sections.
public sealed partial class TrunkScenery
{
    /// <summary>Replaces the intact object by its cut form: cut-surface renderer, section colliders or the standing fence.</summary>
    public void Open(bool deferStandingMesh)
    {
    }

    /// <summary>A collider of section <paramref name="index"/> under <paramref name="parent"/>.</summary>
    public MeshCollider CreateCell(int index, Transform parent, bool convex) => throw new NotImplementedException();

    /// <summary>Fills <see cref="planted"/>: the stumps and what hangs below their planting depth.</summary>
    public void FindPlantedWood()
    {
    }

    /// <summary>The struck section, or -1.</summary>
    public int Pick(Vector3 point, Vector3 direction, Transform? struck) => -1;

    /// <summary>Cuts one section and throws its pieces.</summary>
    public void Remove(int index, Vector3 point, Vector3 direction, float damage, bool blast, Vector3 faceNormal)
    {
    }

    /// <summary>Cuts a run of sections of a tree or counter under a blast; false when nothing was cut.</summary>
    public bool SplitWood(int seed, Vector3 point, Vector3 direction, float amount, bool scoped, Vector3 origin, float radius) => false;

    /// <summary>Lets props resting on a counter section fall.</summary>
    public void ReleaseCounterLoad(int index)
    {
    }
}
