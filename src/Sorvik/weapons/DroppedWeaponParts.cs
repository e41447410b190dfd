using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// The body, box and sleeper a dropped weapon gets, made ahead (while the ragdoll pool fills, one set per ready
/// ragdoll) so a death in a battle takes them instead of making them. They are made with
/// <see cref="Component.MakeAhead{T}"/>, so they take their identifiers when the weapon gets them, as new ones
/// would. Main thread only.
/// </summary>
public static class DroppedWeaponParts
{
    private static readonly Stack<Rigidbody> bodies = new();
    private static readonly Stack<BoxCollider> boxes = new();
    private static readonly Stack<RigidbodySleeper> sleepers = new();

    static DroppedWeaponParts()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            bodies.Clear();
            boxes.Clear();
            sleepers.Clear();
        });
    }

    /// <summary>Makes sets until <paramref name="count"/> wait.</summary>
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
        // A drop's settle test and its "sleep" to the parts added here are looked up now, not at the first freeze.
        Sorvik.Scenery.SettleGround.Prepare();
        Messages.Handles(typeof(Rigidbody), RigidbodySleeper.SleepMessage);
        Messages.Handles(typeof(BoxCollider), RigidbodySleeper.SleepMessage);
        Messages.Handles(typeof(RigidbodySleeper), RigidbodySleeper.SleepMessage);
        while (sleepers.Count < count)
        {
            var sleeper = Component.MakeAhead<RigidbodySleeper>();
            sleeper.Prepare();
            sleepers.Push(sleeper);
        }
    }

    /// <summary>Adds a waiting body to <paramref name="o"/>, or a new one when none waits.</summary>
    public static Rigidbody AddBody(SceneObject o) =>
        bodies.TryPop(out var body) ? o.AddComponent(body) : o.AddComponent<Rigidbody>();

    /// <summary>Adds a waiting box to <paramref name="o"/>, or a new one when none waits.</summary>
    public static BoxCollider AddBox(SceneObject o) =>
        boxes.TryPop(out var box) ? o.AddComponent(box) : o.AddComponent<BoxCollider>();

    /// <summary>Adds a waiting sleeper to <paramref name="o"/>, or a new one when none waits.</summary>
    public static RigidbodySleeper AddSleeper(SceneObject o) =>
        sleepers.TryPop(out var sleeper) ? o.AddComponent(sleeper) : o.AddComponent<RigidbodySleeper>();
}
