using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// The body and box a dropped weapon gets, made ahead (while the ragdoll pool fills, one pair per ready
/// ragdoll) so a death in a battle takes them instead of making them. They are made with
/// <see cref="Component.MakeAhead{T}"/>, so they take their identifiers when the weapon gets them, as new ones
/// would. Main thread only.
/// </summary>
public static class DroppedWeaponParts
{
    private static readonly Stack<Rigidbody> bodies = new();
    private static readonly Stack<BoxCollider> boxes = new();

    static DroppedWeaponParts()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            bodies.Clear();
            boxes.Clear();
        });
    }

    /// <summary>Makes pairs until <paramref name="count"/> wait.</summary>
    public static void Reserve(int count)
    {
        while (bodies.Count < count)
        {
            bodies.Push(Component.MakeAhead<Rigidbody>());
        }
        while (boxes.Count < count)
        {
            var box = Component.MakeAhead<BoxCollider>();
            Physics.MakeShapeAhead(box);
            boxes.Push(box);
        }
    }

    /// <summary>Adds a waiting body to <paramref name="o"/>, or a new one when none waits.</summary>
    public static Rigidbody AddBody(SceneObject o) =>
        bodies.TryPop(out var body) ? o.AddComponent(body) : o.AddComponent<Rigidbody>();

    /// <summary>Adds a waiting box to <paramref name="o"/>, or a new one when none waits.</summary>
    public static BoxCollider AddBox(SceneObject o) =>
        boxes.TryPop(out var box) ? o.AddComponent(box) : o.AddComponent<BoxCollider>();
}
