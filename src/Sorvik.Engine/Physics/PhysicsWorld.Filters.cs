namespace Sorvik.Engine.Physics;

// Changes of which pairs may touch. The solver keeps a contact the filter let in until one of its shapes goes, so
// a change of a collider's or body's layers makes the shapes concerned again (at the next sync) and wakes the body:
// a pair now kept apart separates at the next step, and a pair now let in meets.
internal static partial class PhysicsWorld
{
    /// <summary>A collider's include or exclude layers or override priority changed.</summary>
    public static void ColliderFilterChanged(Collider c)
    {
        if (c.Phys.Mode == ColliderMode.None)
        {
            return;
        }
        ColliderGeometryChanged(c);
        if (c.Phys.Body is { } b && b)
        {
            b.WakeUp();
        }
    }

    /// <summary>A body's include or exclude layers changed.</summary>
    public static void BodyFilterChanged(Rigidbody b)
    {
        if (b.Phys.Sim is null)
        {
            return;
        }
        b.Phys.ShapesDirty = true;
        MarkHot(b);
        b.WakeUp();
    }
}
