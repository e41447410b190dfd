using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// Plants a carried flag upright in the ground when its bearer dies: after "die" it watches the falling weapon's
/// contacts and, at the first one with the static environment, detaches <see cref="flagPole"/>, stands it along
/// the contact normal with a small random lean, and removes itself. Contacts with units and props do not count.
/// A contact that arrives while the game is paused is planted by the first physics step after the pause.
/// </summary>
public sealed class FlagStickHelper : Component
{
    /// <summary>Largest random lean of the planted pole about its own x and z axes (degrees).</summary>
    public const float MaxLeanDegrees = 25f;

    /// <summary>The pole that is planted.</summary>
    public Transform? flagPole;

    /// <summary>The bearer has died; contacts are watched.</summary>
    public bool checkCols;

    /// <summary>A ground contact that arrived while paused, planted when time runs again.</summary>
    public bool pendingEnvironmentContact;
    public Vector3 pendingPoint;
    public Vector3 pendingNormal;

    /// <summary>"die": the bearer died or dropped the weapon; from now on contacts are watched.</summary>
    public void die() => checkCols = true;

    private void OnCollisionEnter(Collision collision) => Observe(collision);

    private void OnCollisionStay(Collision collision) => Observe(collision);

    protected override void FixedUpdate()
    {
        if (pendingEnvironmentContact && Time.TimeScale > 0f)
        {
            pendingEnvironmentContact = false;
            DetachAt(pendingPoint, pendingNormal);
        }
    }

    private void Observe(Collision collision)
    {
        if (!checkCols || pendingEnvironmentContact || IsDestroyed || collision.ContactCount == 0)
        {
            return;
        }
        var other = collision.Collider;
        if (other is null || !other || other.SceneObject.Layer != PhysicsSettings.ENVLayer)
        {
            return;
        }
        Vector3 point = Vector3.Zero, normal = Vector3.Zero;
        int n = collision.ContactCount;
        for (int i = 0; i < n; i++)
        {
            var c = collision.GetContact(i);
            point += c.Point;
            normal += c.Normal;
        }
        ObserveEnvironmentContact(point / n, normal / n);
    }

    /// <summary>A ground contact: planted at once while time runs, else kept for the first physics step after the pause.</summary>
    public void ObserveEnvironmentContact(Vector3 point, Vector3 normal)
    {
        if (Time.TimeScale > 0f)
        {
            DetachAt(point, normal);
            return;
        }
        pendingEnvironmentContact = true;
        pendingPoint = point;
        pendingNormal = normal;
    }

    /// <summary>
    /// Plants the pole at <paramref name="point"/>: unparented, its up axis turned onto <paramref name="normal"/>
    /// (opposed contacts that cancel to no normal stand it upright), leaned at random about its own x and z, its
    /// level of detail handed back to the world; then the helper goes.
    /// </summary>
    public void DetachAt(Vector3 point, Vector3 normal)
    {
        checkCols = false;
        pendingEnvironmentContact = false;
        var pole = flagPole;
        if (pole is not null && pole)
        {
            pole.SetParent(null, worldPositionStays: true);
            var up = normal.LengthSquared() > 1e-8f ? normal : Vector3.UnitY;
            var rotation = Sorvik.Graphics.EmitterCollection.FromTo(pole.Up, up) * pole.Rotation;
            float leanX = GameRandom.Range(-MaxLeanDegrees, MaxLeanDegrees) * (MathF.PI / 180f);
            float leanZ = GameRandom.Range(-MaxLeanDegrees, MaxLeanDegrees) * (MathF.PI / 180f);
            rotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, leanX) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, leanZ);
            pole.Rotation = Quaternion.Normalize(rotation);
            pole.Position = point;
            // Settled roots re-checking their level only every 0.5 s come with the LOD settle marking.
            AutomaticLOD.ReleaseHierarchyToWorld(pole);
        }
        Destroy(this);
    }
}
