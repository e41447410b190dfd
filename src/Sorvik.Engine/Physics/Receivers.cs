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
        if (c.Owner is null)
        {
            return false;
        }
        if (Handles(c.SceneObject, bit))
        {
            return true;
        }
        return body is not null && !ReferenceEquals(body.SceneObject, c.SceneObject) && Handles(body.SceneObject, bit);
    }

    /// <summary>Sends the message to the collider's object and, for a child collider, to the object of the body it touched with.</summary>
    public static void Send(Collider c, Rigidbody? body, string message, int bit, object argument)
    {
        if (c.Owner is null)
        {
            return;
        }
        var own = c.SceneObject;
        Deliver(own, message, bit, argument);
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.SceneObject, own))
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

    private static bool Handles(SceneObject o, int bit)
    {
        if (o.IsDestroyed)
        {
            return false;
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if ((Flags(components[i].GetType()) & bit) != 0)
            {
                return true;
            }
        }
        return false;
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
