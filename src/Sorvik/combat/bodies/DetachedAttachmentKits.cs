using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// What a knocked-off piece (a helmet, a hat) is given, made ahead at Play: its body, its box (with its shape), its
/// surface, its physics life and room for the collider pairs it ignores, one set per worn piece that may come off,
/// up to <see cref="MaxReady"/>. A knock-off takes a set instead of making one; an empty pool makes new parts as
/// before. Parts are made with <see cref="Component.MakeAhead{T}"/>, so they take their identifiers when a piece
/// gets them, as new ones would, and the first piece knocked off looks up nothing about their types.
/// A retired piece's parts are destroyed with its physics, as new ones would be. Main thread only.
/// </summary>
public static class DetachedAttachmentKits
{
    /// <summary>Most sets kept ready (a few KB each); a larger battle's later knock-offs make their own.</summary>
    public const int MaxReady = 1024;

    private const int PartsPerKit = 4;

    // Collider pairs a piece is set apart from the body it left by while they part (its box against a unit's
    // hit boxes and ragdoll parts); corpses keep theirs until their colliders go.
    private const int IgnoredPairsPerKit = 32;

    // Each piece's body, box, joints and physics life go at its retirement, in one frame with others settling.
    private const int DestroysPerRetirement = 4;

    private static readonly Stack<Rigidbody> bodies = new();
    private static readonly Stack<BoxCollider> boxes = new();
    private static readonly Stack<ObjMaterial> surfaces = new();
    private static readonly Stack<DetachedCharacterAttachmentPhysics> lives = new();
    private static readonly List<CharacterAttachmentHitPolicy> worn = new(4);
    private static readonly List<Component> carried = new(8);

    static DetachedAttachmentKits()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            bodies.Clear();
            boxes.Clear();
            surfaces.Clear();
            lives.Clear();
            worn.Clear();
        });
    }

    /// <summary>Sets ready to be taken (the fewest of any part).</summary>
    public static int Ready => Math.Min(Math.Min(bodies.Count, boxes.Count), Math.Min(surfaces.Count, lives.Count));

    /// <summary>
    /// Worn pieces that may be knocked off <paramref name="unit"/>: each is given room for the parts a knock-off
    /// adds, and the "sleep" it is sent at its retirement is looked up for what it carries.
    /// </summary>
    public static int PrepareDetachableWorn(SceneObject? unit)
    {
        if (unit is null || !unit)
        {
            return 0;
        }
        int count = 0;
        unit.GetComponentsInChildren(worn, includeInactive: true);
        for (int p = 0; p < worn.Count; p++)
        {
            if (!worn[p].Selected || worn[p].DetachedFromActor || !worn[p].CanDetach)
            {
                continue;
            }
            var piece = worn[p].SceneObject;
            piece.ReserveComponents(PartsPerKit);
            piece.GetComponents(carried);
            for (int c = 0; c < carried.Count; c++)
            {
                Messages.Handles(carried[c].GetType(), DetachedCharacterAttachmentPhysics.SleepMessage);
            }
            carried.Clear();
            count++;
        }
        worn.Clear();
        return count;
    }

    /// <summary>
    /// Makes sets until <paramref name="count"/> (at most <see cref="MaxReady"/>) wait, with room in the physics for
    /// their bodies beside the <paramref name="otherSpareBodies"/> others keep ready, and for their destruction.
    /// </summary>
    public static void Reserve(int count, int otherSpareBodies)
    {
        count = Math.Clamp(count, 0, MaxReady);
        if (count == 0)
        {
            return;
        }
        Physics.ReserveBodies(otherSpareBodies + count);
        Physics.ReserveIgnoredPairs(IgnoredPairsPerKit * count);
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
        while (surfaces.Count < count)
        {
            surfaces.Push(Component.MakeAhead<ObjMaterial>());
        }
        while (lives.Count < count)
        {
            var life = Component.MakeAhead<DetachedCharacterAttachmentPhysics>();
            life.Prepare();
            lives.Push(life);
        }
        Component.ReserveDestroyRequests(DestroysPerRetirement * Math.Min(count, 64));
        // The "sleep" a retiring piece is sent is looked up now for its parts, not at the first retirement.
        Messages.Handles(typeof(Rigidbody), DetachedCharacterAttachmentPhysics.SleepMessage);
        Messages.Handles(typeof(BoxCollider), DetachedCharacterAttachmentPhysics.SleepMessage);
        Messages.Handles(typeof(ObjMaterial), DetachedCharacterAttachmentPhysics.SleepMessage);
        Messages.Handles(typeof(DetachedCharacterAttachmentPhysics), DetachedCharacterAttachmentPhysics.SleepMessage);
    }

    /// <summary>Adds a waiting body to <paramref name="o"/>, or a new one when none waits.</summary>
    public static Rigidbody AddBody(SceneObject o) =>
        bodies.TryPop(out var body) ? o.AddComponent(body) : o.AddComponent<Rigidbody>();

    /// <summary>Adds a waiting box to <paramref name="o"/>, or a new one when none waits.</summary>
    public static BoxCollider AddBox(SceneObject o) =>
        boxes.TryPop(out var box) ? o.AddComponent(box) : o.AddComponent<BoxCollider>();

    /// <summary>Adds a waiting surface to <paramref name="o"/>, or a new one when none waits.</summary>
    public static ObjMaterial AddSurface(SceneObject o) =>
        surfaces.TryPop(out var surface) ? o.AddComponent(surface) : o.AddComponent<ObjMaterial>();

    /// <summary>Adds a waiting physics life to <paramref name="o"/>, or a new one when none waits.</summary>
    public static DetachedCharacterAttachmentPhysics AddLife(SceneObject o) =>
        lives.TryPop(out var life) ? o.AddComponent(life) : o.AddComponent<DetachedCharacterAttachmentPhysics>();
}
