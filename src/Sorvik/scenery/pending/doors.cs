using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Stand-in with the agreed signatures until panel fracture lands.
public static class SceneryPanelFracture
{
    public static void Break(Transform panel, Vector3 point, Vector3 direction, float damage, SceneryFragmentPattern.Piece[]? baked)
    {
    }

    public static SceneryFragmentPattern.Piece[] Cut(Mesh mesh) => Array.Empty<SceneryFragmentPattern.Piece>();
}
