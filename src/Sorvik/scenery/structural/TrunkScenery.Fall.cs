using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Support groups, felling and rebuilding the visible mesh.
public sealed partial class TrunkScenery
{
    /// <summary>Finds the groups of present sections, fells those that reach no anchor and rebuilds.</summary>
    public void SettleSupports(Vector3 point, Vector3 direction, bool neighborChanged)
    {
    }

    /// <summary>Fells the sections of <paramref name="indices"/> from <paramref name="start"/> to <paramref name="end"/> as one new object.</summary>
    public void Fall(int[] indices, int start, int end, Vector3 point, Vector3 direction)
    {
    }

    /// <summary>Redraws the object from its present sections.</summary>
    public void Rebuild()
    {
    }

    /// <summary>One combine entry per present section, in index order.</summary>
    public List<TranslatedMesh> RemainingSections() => new();
}
