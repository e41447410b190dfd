using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Scenery;

// Stand-in for the fallen stone until its branch lands: only what the monument calls.
public sealed partial class MonumentStoneRemnant : TakeDamage
{
    public static MonumentStoneRemnant? Create(MonumentScenery monument, List<int> cells, Vector3 point, Vector3 normal, float amount) =>
        throw new NotImplementedException();
}
