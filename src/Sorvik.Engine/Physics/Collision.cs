using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// What a component receives with "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit": the other
/// side of the contact as the receiver sees it. The object is pooled and refilled for the next
/// receiver: read it inside the handler, do not keep it.
/// </summary>
public sealed class Collision
{
    /// <summary>Most contact points one collision carries.</summary>
    public const int MaxContacts = 4;

    private readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The receiver's own collider of this contact.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>The other collider's body, or null when it has none.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The other body's transform, or the other collider's when it has no body.</summary>
    public Transform? Transform => Rigidbody is { } body ? body.Transform : Collider?.Transform;

    /// <summary>The other side's scene object (its body's object when it has a body).</summary>
    public SceneObject? SceneObject => Transform?.SceneObject;

    /// <summary>Velocity of the other side relative to the receiver at the first contact point (metres per second).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the solver applied to the receiver through this contact in the last step (newton-seconds).</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>Number of valid contact points (0 for an exit).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>Contact point <paramref name="index"/> (0 to <see cref="ContactCount"/> - 1).</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        }
        return contacts[index];
    }

    /// <summary>Copies the contact points into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetContacts(Span<ContactPoint> destination)
    {
        int n = Math.Min(ContactCount, destination.Length);
        contacts.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    internal Span<ContactPoint> ContactBuffer => contacts;

    internal void Clear()
    {
        // The contact points name the colliders too: the one reused message keeps none of them alive.
        ContactBuffer[..ContactCount].Clear();
        Collider = null;
        ThisCollider = null;
        RelativeVelocity = default;
        Impulse = default;
        ContactCount = 0;
    }
}
