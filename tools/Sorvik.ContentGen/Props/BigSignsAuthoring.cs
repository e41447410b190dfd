using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Authors a billboard's piece health the way the game's billboard does it: the pieces are stood up as box
/// colliders of their meshes' bounds under a billboard at the origin, unturned, and its own authoring step
/// (<see cref="DamageBillBoard.CalculateHealth"/>) measures them.
/// </summary>
internal static class BillboardAuthoring
{
    /// <summary>The health of each of <paramref name="pieces"/>, in order, at <paramref name="multiplier"/> per squared metre.</summary>
    public static IReadOnlyList<double> PieceHealths(IEnumerable<PropBoardDef> pieces, double multiplier)
    {
        var root = new SceneObject("Billboard authoring");
        try
        {
            foreach (var piece in pieces)
            {
                var (min, max) = BoundsOf(piece.Mesh);
                var o = new SceneObject("Piece");
                o.Transform.SetParent(root.Transform, worldPositionStays: false);
                o.Transform.LocalPosition = ToVector(piece.Center);
                var box = o.AddComponent<BoxCollider>();
                box.Center = ToVector((min + max) * 0.5);
                box.Size = ToVector(max - min);
            }
            var billboard = root.AddComponent<DamageBillBoard>();
            billboard.multiplier = (float)multiplier;
            billboard.CalculateHealth();
            var healths = new double[billboard.pieceList.Count];
            for (int i = 0; i < healths.Length; i++)
            {
                healths[i] = Math.Round(billboard.pieceList[i].remainingHealth, 3);
            }
            return healths;
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    /// <summary>Corners of the box round every vertex of <paramref name="mesh"/>.</summary>
    public static (DVec3 Min, DVec3 Max) BoundsOf(MeshBuilder mesh)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = new DVec3(double.MinValue, double.MinValue, double.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = v.Position;
            min = new DVec3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new DVec3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }
        return (min, max);
    }

    private static Vector3 ToVector(DVec3 v) => new((float)v.X, (float)v.Y, (float)v.Z);
}
