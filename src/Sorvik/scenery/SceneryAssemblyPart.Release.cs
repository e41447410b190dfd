using System.Collections;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

public sealed partial class SceneryAssemblyPart
{
    /// <summary>Seconds of game time a released board ignores its frame while it slides out.</summary>
    public const float FrameClearSeconds = 0.3f;

    /// <summary>Mass of a released part per cubic metre of its box: a board's, and any other kind's.</summary>
    public const float BoardDensity = 14f, PartDensity = 31f;

    /// <summary>Lightest and heaviest a released part weighs, kilograms.</summary>
    public const float MinimumMass = 0.22f, MaximumMass = 24f;

    /// <summary>A released part thinner than this on any side uses continuous speculative contacts, metres.</summary>
    public const float ThinPart = 0.15f;

    // PERF: one wait shared by every board sliding out of its frame.
    private static readonly WaitForSeconds frameClearWait = new(FrameClearSeconds);

    /// <summary>
    /// Turns the part into a free rigid body where it stands and pushes it from <paramref name="point"/> (world)
    /// by <paramref name="amount"/>. Nothing for a broken part, a frame or fixed structure, or a supported part
    /// (but a supported board that bears no load). The first release hands later hits to the part itself, leaves
    /// the prop's hierarchy, gives the part its body (with the motion of its carrier) and lets a board slide out
    /// of its frame; a fuel drum's pile drops. An amount not above 0 wakes the body without a push.
    /// </summary>
    public void Release(Vector3 point, Vector3 direction, float amount)
    {
        if (broken || definition is not { } part || part.kind is PartKind.Frame or PartKind.FixedStructure || shape is null || !shape)
        {
            return;
        }
        bool board = part.kind == PartKind.Board;
        if (supported && (!board || part.bearingBoard))
        {
            return;
        }
        var t = Transform;
        if (!separated)
        {
            SceneryBroken.partsReleased++;
            if (Alive(assemblyOwner))
            {
                BindAssembly(null);
            }
            separated = true;
            Collider[]? contacts = null;
            if (board && t.Parent is { } parent)
            {
                var forward = parent.Forward;
                boardEjection = t.LocalPosition.Z < 0f ? -forward : forward;
                contacts = parent.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false).ToArray();
            }
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
            t.SetParent(null, worldPositionStays: true);
            SceneObject.Layer = Layers.Default;
            shape.Convex = true;
            if (supportHull is not null)
            {
                for (int i = 0; i < supportHull.Length; i++)
                {
                    var kept = supportHull[i];
                    if (kept is not null && kept && kept.Enabled)
                    {
                        Physics.IgnoreCollision(shape, kept);
                    }
                }
            }
            body = SceneObject.AddComponent<Rigidbody>();
            if (ignoreRetainedFooting || board || part.kind == PartKind.Crate || Alive(furnitureOwner) || Soft.SceneryUpholstery.IsTextile(part.kind))
            {
                body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            }
            var size = shape.Bounds.Size;
            body.Mass = Math.Clamp(size.X * size.Y * size.Z * (board ? BoardDensity : PartDensity), MinimumMass, MaximumMass);
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < ThinPart)
            {
                body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            }
            body.MaxAngularVelocity = SceneryDebris.MaximumSpin;
            if (carrier is not null && carrier)
            {
                body.Velocity = carrier.GetPointVelocity(t.Position);
                body.AngularVelocity = carrier.AngularVelocity;
            }
            if (contacts is not null)
            {
                StartRoutine(ClearBoardFromFrame(contacts));
            }
            if (Alive(fuelPile))
            {
                fuelPile!.SettleFuelPile(this);
            }
        }
        if (body is null || !body)
        {
            return;
        }
        body.IsKinematic = false;
        body.WakeUp();
        if (!(amount > 0f))
        {
            return;
        }
        var box = shape.Bounds;
        var away = Unit(box.Center - point);
        var d = Unit(direction);
        var up = Vector3.UnitY;
        var v = board
            ? boardEjection + (d - Vector3.Dot(d, up) * up) * 0.35f + up * 0.68f
            : away * 0.3f + d * 0.7f + up * 0.18f;
        body.AddForceAtPosition(v * Math.Clamp(MathF.Sqrt(amount) * 0.35f, 0.4f, 3.8f), box.ClosestPoint(point), ForceMode.VelocityChange);
    }

    /// <summary>
    /// A released board slides out of its frame: it ignores every enabled contact (but itself) for
    /// <see cref="FrameClearSeconds"/> of game time, then collides again with those that are not its support hull.
    /// </summary>
    public IEnumerator ClearBoardFromFrame(Collider[] contacts)
    {
        SetFrameIgnored(contacts, ignore: true, keepHullIgnored: false);
        yield return frameClearWait;
        SetFrameIgnored(contacts, ignore: false, keepHullIgnored: true);
    }

    private void SetFrameIgnored(Collider[] contacts, bool ignore, bool keepHullIgnored)
    {
        var own = shape;
        if (own is null || !own)
        {
            return;
        }
        for (int i = 0; i < contacts.Length; i++)
        {
            var c = contacts[i];
            if (c is null || !c || !c.Enabled || ReferenceEquals(c, own))
            {
                continue;
            }
            if (keepHullIgnored && supportHull is not null && Array.IndexOf(supportHull, c) >= 0)
            {
                continue;
            }
            Physics.IgnoreCollision(own, c, ignore);
        }
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
