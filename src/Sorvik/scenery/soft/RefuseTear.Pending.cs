using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public sealed partial class RefuseTear
{
    /// <summary>
    /// Picks the struck triangle nearest <paramref name="impact"/> facing <paramref name="outward"/> (both local
    /// space), the seam of it to open and where along it. Call once before the first <see cref="Build"/>.
    /// </summary>
    public void Locate(Vector3 impact, Vector3 outward) => throw new NotImplementedException("Tears are not located yet.");

    /// <summary>
    /// The torn skin as a new mesh: submesh 0 the outer skin, 1 the lining, 2 the flaps and rims; a rip when
    /// <paramref name="burst"/>, else a puncture, at the place <see cref="Locate"/> chose.
    /// </summary>
    public Mesh Build(bool burst) => throw new NotImplementedException("Tears are not built yet.");
}
