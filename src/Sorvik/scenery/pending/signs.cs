using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>Stand-in until panel fracture lands: breaks nothing.</summary>
public static class SceneryPanelFracture
{
    public static void Break(Transform panel, Vector3 point, Vector3 direction, float damage, SceneryFragmentPattern.Piece[]? baked)
    {
    }
}
