using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Vehicles;

// The two authoring commands that fill and rate the breakable parts. The content generator runs them (by the same
// rules, on the parts it builds) and stores their results with the car; nothing runs them during play.
public sealed partial class CarDamagePhysics
{
    /// <summary>
    /// Empties <see cref="breakables"/>, then gives every glass collider below the car (inactive ones included, in
    /// order) a record of <see cref="GlassHealth"/> over its world bounds. A collider without a surface material
    /// is named in a warning.
    /// </summary>
    public void GrabGlass()
    {
        breakables.Clear();
        var colliders = new List<Collider>(16);
        SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var surface = c.SceneObject.GetComponent<ObjMaterial>();
            if (surface is null)
            {
                Log.Warning(c.SceneObject.Name + " no collider");
                continue;
            }
            if (surface.ObjMat == MaterialBase.MaterialName.Glass)
            {
                breakables.Add(new CarBreakable { part = c.Transform, health = GlassHealth(c.Bounds.Size) });
            }
        }
    }

    /// <summary>
    /// Rates every record by <see cref="BreakableHealth"/> over the world bounds of its part's collider and the
    /// multiplier of its surface kind (<see cref="MaterialBase.MaterialName.Default"/> without a surface material).
    /// A record without a part or a collider keeps its health.
    /// </summary>
    public void recalculate_breakable_health()
    {
        for (int i = 0; i < breakables.Count; i++)
        {
            var record = breakables[i];
            if (record?.part is not { } part || !part || part.SceneObject.GetComponent<Collider>() is not { } collider)
            {
                continue;
            }
            var kind = part.SceneObject.GetComponent<ObjMaterial>()?.ObjMat ?? MaterialBase.MaterialName.Default;
            record.health = BreakableHealth(collider.Bounds.Size, ObjMaterial.GetMultiplier(kind));
        }
    }

    /// <summary>Health of a glass part whose world bounds are <paramref name="size"/>: m × |S|² × (|S| + (|S|² − |S|) × 0.5), m the glass multiplier.</summary>
    public static float GlassHealth(Vector3 size)
    {
        float s = size.Length(), s2 = size.LengthSquared();
        return ObjMaterial.GetMultiplier(MaterialBase.MaterialName.Glass) * s2 * (s + (s2 - s) * 0.5f);
    }

    /// <summary>Health of a part whose world bounds are <paramref name="size"/> and kind's multiplier <paramref name="multiplier"/>: m × (|S| + (|S|² − |S|) × 0.5).</summary>
    public static float BreakableHealth(Vector3 size, float multiplier)
    {
        float s = size.Length(), s2 = size.LengthSquared();
        return multiplier * (s + (s2 - s) * 0.5f);
    }
}
