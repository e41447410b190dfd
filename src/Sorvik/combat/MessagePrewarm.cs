using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat;

/// <summary>
/// Resolves, over the frames after Play, the message handlers a battle sends to its units and their weapons: "die"
/// to a unit's object at its death and to its weapon's objects, and a weapon's own messages ("successful_attack" at
/// a hit, the attack, reload and equip messages) to the weapon's object. Left to the first death or shot, each
/// component type's first message costs a look at its methods and a compiled call in that frame (left alone, a large
/// battle's first death is its largest frame). A batch of units is read each frame, and the types met
/// for the first time wait in a queue that a few message names a frame are resolved from, so neither the Play press
/// nor one frame after it carries the whole cost. It begins with the ragdoll pool's first fill frame after Play and
/// ends when all is resolved or the game is back in edit mode. Main thread only; resolving has no effect on play.
/// </summary>
public static class MessagePrewarm
{
    /// <summary>The frame step that does the work, there from Play until every unit has been read and resolved.</summary>
    public const string StepName = "Sorvik.Combat.MessagePrewarm";

    /// <summary>Units read a frame.</summary>
    public const int UnitsPerFrame = 64;

    /// <summary>Type and message pairs resolved a frame (most have no handler; a handler is compiled once).</summary>
    public const int ResolvesPerFrame = 8;

    // Sent to a unit's object: its death (see Notifier.Die).
    private static readonly string[] unitMessages = [Notifier.DeathMessage];

    // Broadcast to the objects under a weapon's object when its holder dies.
    private static readonly string[] weaponPartMessages = [WeaponMessages.Die];

    // Sent to a dropped weapon's object once it has come to rest.
    private static readonly string[] droppedWeaponMessages = [RigidbodySleeper.SleepMessage];

    private static readonly List<AI> units = new();
    private static readonly HashSet<Type> unitTypes = new();
    private static readonly HashSet<Type> weaponTypes = new();
    private static readonly HashSet<Type> weaponPartTypes = new();
    private static readonly HashSet<Type> droppedWeaponTypes = new();
    private static readonly Queue<(Type Type, string Message)> pending = new();
    private static readonly Stack<Transform> walk = new();
    private static readonly Action step = Step;
    private static int nextUnit;
    private static bool unitsCollected;

    static MessagePrewarm()
    {
        EngineRuntime.RegisterReset(Forget);
    }

    /// <summary>Message pairs waiting to be resolved (for checks).</summary>
    internal static int Pending => pending.Count;

    /// <summary>True while the frame step runs.</summary>
    public static bool Running => FrameLoop.Find(StepName) is not null;

    /// <summary>Starts the step (again from the first unit) with the next frame. Reads nothing now.</summary>
    public static void Begin()
    {
        Stop();
        units.Clear();
        nextUnit = 0;
        unitsCollected = false;
        FrameLoop.InsertAfter(FrameSteps.Update, StepName, step);
    }

    /// <summary>Ends the step; types resolved so far stay resolved.</summary>
    public static void Stop()
    {
        FrameLoop.Remove(StepName);
        units.Clear();
        pending.Clear();
    }

    private static void Forget()
    {
        units.Clear();
        pending.Clear();
        unitTypes.Clear();
        weaponTypes.Clear();
        weaponPartTypes.Clear();
        droppedWeaponTypes.Clear();
    }

    private static void Step()
    {
        if (GameState.isEditing)
        {
            Stop();
            return;
        }
        if (!unitsCollected)
        {
            AI.CollectLoaded(units);
            unitsCollected = true;
        }
        int end = Math.Min(units.Count, nextUnit + UnitsPerFrame);
        for (; nextUnit < end; nextUnit++)
        {
            Read(units[nextUnit]);
        }
        for (int i = 0; i < ResolvesPerFrame && pending.TryDequeue(out var pair); i++)
        {
            Messages.Handles(pair.Type, pair.Message);
        }
        if (nextUnit >= units.Count && pending.Count == 0)
        {
            Stop();
        }
    }

    private static void Read(AI unit)
    {
        if (unit.IsDestroyed)
        {
            return;
        }
        var o = unit.SceneObject;
        Note(o, unitTypes, unitMessages);
        if (o.GetComponent<WeaponController>()?.GetWeapon() is not { IsDestroyed: false } weapon)
        {
            return;
        }
        Note(weapon.SceneObject, weaponTypes, WeaponMessages.All);
        Note(weapon.SceneObject, droppedWeaponTypes, droppedWeaponMessages);
        walk.Clear();
        PushChildren(weapon.Transform);
        while (walk.TryPop(out var t))
        {
            Note(t.SceneObject, weaponPartTypes, weaponPartMessages);
            PushChildren(t);
        }
    }

    private static void PushChildren(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            walk.Push(children[i]);
        }
    }

    // Queues the messages for each component type of the object not met before in this role.
    private static void Note(SceneObject o, HashSet<Type> seen, string[] messages)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            if (seen.Add(type))
            {
                foreach (var message in messages)
                {
                    pending.Enqueue((type, message));
                }
            }
        }
    }
}
