/*
 * Accepts settling, mesh-repair and chip-burst calls without acting on them; Repair gives null
 * even for a valid source, so its callers need a path for no mesh.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public static partial class ScenerySettle
{
    public static void Track(Rigidbody? body, bool keepShapes)
    {
    }
}

public static class ScenerySolidMesh
{
    public static Mesh? Repair(Mesh? source, float maximumThickness) => null;
}

public static class SceneryChipBurst
{
    public static void Emit(Transform source, Vector3 point, Vector3 direction, bool foliage)
    {
    }
}
