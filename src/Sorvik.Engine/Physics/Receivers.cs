using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Delivery of contact messages to the components of a collider's object and of its body's object.
/// Which component types handle which message is found once per type, so objects without handlers cost
/// a loop over their components and no message lookups.
/// </summary>
internal static class Receivers
{
    public const int CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4, TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32;

    private static readonly string[] names = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];
    private static readonly Dictionary<Type, int> handled = new();

    // Every object's first component is its transform, which is not added as the others are: it is learnt here,
    // not in the first step whose contacts reach a receiver past it.
    static Receivers() => Learn(typeof(Transform));

    /// <summary>Whether any component of the collider's object or its body's object handles the message.</summary>
    public static bool Wants(Collider c, Rigidbody? body, int bit)
    {
        if (c.Owner is not { } own)
        {
            return false;
        }
        if ((Handlers(own, ref c.Phys.Handlers) & bit) != 0)
        {
            return true;
        }
        return body is not null && !ReferenceEquals(body.SceneObject, own) && (Handlers(body.SceneObject, ref body.Phys.Handlers) & bit) != 0;
    }

    /// <summary>
    /// The messages the object's components handle, kept in <paramref name="memo"/> until its component list
    /// changes (a collider's or body's memo is only ever asked about its own object).
    /// </summary>
    private static int Handlers(SceneObject o, ref HandlerMemo memo)
    {
        if (o.IsDestroyed)
        {
            return 0;
        }
        int version = o.ComponentsVersion;
        if (memo.Version != version)
        {
            memo.Flags = AllFlags(o);
            memo.Version = version;
        }
        return memo.Flags;
    }

    /// <summary>
    /// Sends the message to the collider's object and, for a child collider, to the object of the body it touched with.
    /// An object none of whose components handle the message is passed over on its memo, without a look at its components.
    /// </summary>
    public static void Send(Collider c, Rigidbody? body, string message, int bit, object argument)
    {
        if (c.Owner is not { } own)
        {
            return;
        }
        if ((Handlers(own, ref c.Phys.Handlers) & bit) != 0)
        {
            Deliver(own, message, bit, argument);
        }
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.SceneObject, own)
            && (Handlers(body.SceneObject, ref body.Phys.Handlers) & bit) != 0)
        {
            Deliver(body.SceneObject, message, bit, argument);
        }
    }

    private static void Deliver(SceneObject o, string message, int bit, object argument)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }
        var components = o.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && (Flags(component.GetType()) & bit) != 0)
            {
                Messages.Deliver(component, message, argument);
            }
        }
    }

    private static int AllFlags(SceneObject o)
    {
        var components = o.Components;
        int flags = 0;
        for (int i = 0; i < components.Count; i++)
        {
            flags |= Flags(components[i].GetType());
        }
        return flags;
    }

    /// <summary>Works out now which contact messages components of <paramref name="type"/> handle (their first contact would otherwise).</summary>
    public static void Learn(Type type) => Flags(type);

    private static int Flags(Type type)
    {
        if (handled.TryGetValue(type, out int flags))
        {
            return flags;
        }
        for (int i = 0; i < names.Length; i++)
        {
            if (Messages.Handles(type, names[i]))
            {
                flags |= 1 << i;
            }
        }
        handled[type] = flags;
        return flags;
    }
}

/// <summary>The contact messages an object's components handle, as of a version of its component list (0: not known).</summary>
internal struct HandlerMemo
{
    public int Version;
    public int Flags;
}
