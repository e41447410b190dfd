using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

// Enlarged obstacle traversal: a character scaled far past its authored size walks over kerbs and steps that
// the ordinary step offset (authored for its normal size) would stop, and slides along what it cannot climb.
// One attempt ends each movement step while the switch is on; it lifts the body onto a static obstacle whose
// walkable top lies within the step limit, and never onto anything carried by a rigid body.
public sealed partial class CharacterMovement
{
    /// <summary>Largest size the shared traversal query buffers grow to before a full query replaces them.</summary>
    public const int MaximumEnlargedTraversalQueryCapacity = 128;

    // PERF: shared by every character, since only a scaled-up controlled one traverses this way; they only grow.
    private static RaycastHit[] enlargedTraversalHits = new RaycastHit[16];
    private static Collider[] enlargedTraversalOverlaps = new Collider[16];

    // Inward offsets of the top probe's rays, in skins past the obstacle's face, nearest first.
    private static readonly float[] enlargedTopProbeSkinMultipliers = { 0.5f, 1f, 2f, 4f, 6f, 10f };

    private bool enlargedTraversalOn;
    private bool enlargedOverlapMaskCaptured;
    private int overlapMaskBeforeEnlargedTraversal;

    /// <summary>
    /// Whether each movement step ends with the enlarged obstacle step (off by default). Switching it on widens
    /// the ground detector's <see cref="CharacterGroundDetector.OverlapMask"/> by its ground layers, remembering
    /// the mask it had; switching it off puts that mask back. Main thread only.
    /// </summary>
    public bool enlargedObstacleTraversalEnabled
    {
        get => enlargedTraversalOn;
        set
        {
            if (value == enlargedTraversalOn)
            {
                return;
            }
            if (GroundDetector is { } detector)
            {
                if (value)
                {
                    overlapMaskBeforeEnlargedTraversal = detector.OverlapMask;
                    enlargedOverlapMaskCaptured = true;
                    detector.OverlapMask |= detector.GroundMask;
                }
                else if (enlargedOverlapMaskCaptured)
                {
                    detector.OverlapMask = overlapMaskBeforeEnlargedTraversal;
                    enlargedOverlapMaskCaptured = false;
                }
            }
            enlargedTraversalOn = value;
        }
    }

    /// <summary>What one attempt measures once: the standing base, the turn, the scaled capsule and the queries' mask.</summary>
    private readonly struct EnlargedFrame(Vector3 basePosition, Quaternion rotation, Vector3 up, Vector3 centre, float half, float radius,
        float skin, int mask, CapsuleCollider capsule, Rigidbody body, float slopeLimit)
    {
        /// <summary>Where the capsule's lowest point would be standing on its ground (B).</summary>
        public readonly Vector3 Base = basePosition;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Up = up;
        public readonly Vector3 Centre = centre;
        public readonly float Half = half;
        /// <summary>Scaled capsule radius (r), skin (k), inset radius (ri) and step limit (L).</summary>
        public readonly float Radius = radius, Skin = skin, InsetRadius = MathF.Max(skin, radius - skin), StepLimit = MathF.Min(radius, 1.5f);
        public readonly int Mask = mask;
        public readonly CapsuleCollider Capsule = capsule;
        public readonly Rigidbody Body = body;
        public readonly float SlopeLimit = slopeLimit;
    }

    /// <summary>
    /// One enlarged obstacle step from where the body stands now, toward <paramref name="desiredVelocity"/>
    /// (world m/s) with <paramref name="maxDesiredSpeed"/> the controller's top speed: true when the body was lifted
    /// onto the obstacle ahead. Otherwise false; the velocity may have lost what drove it into a static obstacle.
    /// The movement's own step runs this after its move while <see cref="enlargedObstacleTraversalEnabled"/> is on.
    /// </summary>
    public bool TryEnlargedObstacleStep(Vector3 desiredVelocity, float maxDesiredSpeed)
    {
        var position = Transform.Position;
        if (!TryEnlargedObstacleStep(ref position, desiredVelocity, maxDesiredSpeed, Time.FixedDeltaTime))
        {
            return false;
        }
        if (ResolveBody() is { IsActiveAndEnabled: true } body)
        {
            body.Position = position;
        }
        else
        {
            Transform.Position = position;
        }
        return true;
    }

    private bool TryEnlargedObstacleStep(ref Vector3 position, Vector3 desiredVelocity, float maxDesiredSpeed, float deltaTime)
    {
        // The movement keeps its own body kinematic and moves it itself, so a kinematic body is the ordinary case
        // here; a body that is off or has collisions off (noclip) takes no step.
        if (!enlargedTraversalOn || !isGrounded || groundCollider is not { } ground || ground.AttachedRigidbody is not null)
        {
            return false;
        }
        var capsule = ResolveCapsule();
        var body = ResolveBody();
        if (body is not { IsActiveAndEnabled: true, DetectCollisions: true } || capsule is not { IsActiveAndEnabled: true }
            || !TryGetShape(capsule, position, out var shape) || !(deltaTime > 0f))
        {
            return false;
        }
        var f = MeasureEnlargedFrame(position, in shape, capsule, body);
        var up = f.Up;
        float k = f.Skin, r = f.Radius, L = f.StepLimit;

        var planar = desiredVelocity - up * Vector3.Dot(desiredVelocity, up);
        float planarLength = planar.Length();
        if (!float.IsFinite(planarLength) || MathF.Min(planarLength, MathF.Max(maxDesiredSpeed, 0f)) <= 0.001f)
        {
            return false;
        }
        var dir = planar / planarLength;
        var levelVelocity = velocity - up * Vector3.Dot(velocity, up);
        float forwardSpeed = MathF.Max(Vector3.Dot(dir, levelVelocity), 0f);
        float cast = MathF.Min(MathF.Max(deltaTime * forwardSpeed, 2f * k), 0.25f * r);

        var B = f.Base;
        if (!CastInsetWorldCapsule(in f, out var hit, B, f.Rotation, f.InsetRadius, dir, cast) || hit.Collider!.AttachedRigidbody is not null)
        {
            return false;
        }
        var face = hit.Normal;
        if (MathF.Abs(Vector3.Dot(face, up)) > 0.5f && !TryFindObstacleFace(in f, in hit, dir, cast, out face))
        {
            return false;
        }
        if (!TryProbeStaticColliderTop(in f, hit.Collider, hit.Point, -face, B, up, L, k, out var top))
        {
            ApplyEnlargedStaticSlide(face, up);
            return false;
        }
        float h = Vector3.Dot(top.Point - B, up);
        if (!(h > 0.5f * k && h <= L + 0.1f * k))
        {
            ApplyEnlargedStaticSlide(face, up);
            return false;
        }
        // Somewhere to stand a body's radius past the obstacle's edge.
        var landingPoint = top.Point + dir * (k + r);
        var origin = landingPoint + up * (Vector3.Dot(B - landingPoint, up) + L + 2f * k);
        if (!RaycastNearestExternal(in f, out var landing, origin, -up, L + 4f * k) || landing.Collider!.AttachedRigidbody is not null
            || AngleFromUp(landing.Normal, up) >= f.SlopeLimit || Vector3.Dot(landing.Point - B, up) < -2f * k)
        {
            ApplyEnlargedStaticSlide(face, up);
            return false;
        }
        float rise = MathF.Min(k + L, k + h);
        if (!TryEnlargedStepAtRise(in f, hit.Collider, out var stepped, dir, cast, rise)
            && !(rise < L - k && TryEnlargedStepAtRise(in f, hit.Collider, out stepped, dir, cast, k + L)))
        {
            ApplyEnlargedStaticSlide(face, up);
            return false;
        }
        float vertical = Vector3.Dot(velocity, up);
        if (vertical < 0f)
        {
            velocity -= up * vertical;
        }
        // Only the lift: the move ahead is the ordinary movement's next step.
        position += up * Vector3.Dot(stepped - B, up);
        return true;
    }

    private EnlargedFrame MeasureEnlargedFrame(Vector3 position, in CapsuleShape shape, CapsuleCollider capsule, Rigidbody body)
    {
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        up = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
        var t = Transform;
        float radius = ScaledCapsuleUtility.Radius(capsule, t);
        float height = ScaledCapsuleUtility.Height(capsule, t);
        float skin = MathF.Max(0.01f * MathF.Min(ScaledCapsuleUtility.AxialScale(t), ScaledCapsuleUtility.RadialScale(t)), 0.005f);
        // A grounded capsule rests its shrunk form a contact gap above the ground, so its full form sits two skins
        // less that gap into it; the standing base is where its lowest point would be on the ground itself.
        var basePosition = position + up * (2f * shape.Skin - shape.Gap);
        int mask = GroundDetector?.GroundMask ?? Physics.DefaultRaycastLayers;
        return new EnlargedFrame(basePosition, rotation, up, ScaledCapsuleUtility.Center(capsule, t), MathF.Max(height * 0.5f - radius, 0f),
            radius, skin, mask, capsule, body, SlopeLimit);
    }

    private static float AngleFromUp(Vector3 normal, Vector3 up)
    {
        float length = normal.Length();
        if (!(length > 1e-6f))
        {
            return 180f;
        }
        return MathF.Acos(Math.Clamp(Vector3.Dot(normal / length, up), -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The end-sphere centres of the scaled capsule standing at <paramref name="position"/>.</summary>
    private static void GetInsetWorldCapsule(in EnlargedFrame f, Vector3 position, Quaternion rotation, out Vector3 bottom, out Vector3 top)
    {
        var axis = Vector3.UnitY * f.Half;
        bottom = position + Vector3.Transform(f.Centre - axis, rotation);
        top = position + Vector3.Transform(f.Centre + axis, rotation);
    }

    /// <summary>
    /// A swept edge reports the contact's normal, tilted toward the sweep; the obstacle's own face is found by a ray
    /// along the move just under the contact, against that collider alone. False when the hit is no face that
    /// blocks the move (a floor or ceiling).
    /// </summary>
    private static bool TryFindObstacleFace(in EnlargedFrame f, in RaycastHit hit, Vector3 dir, float cast, out Vector3 face)
    {
        face = hit.Normal;
        float k = f.Skin;
        float below = Vector3.Dot(hit.Normal, f.Up) > 0f ? -0.5f * k : 0.5f * k;
        var origin = hit.Point - dir * (cast + 2f * k) + f.Up * below;
        if (hit.Collider!.Raycast(new Ray(origin, dir), out var faceHit, cast + 4f * k) && faceHit.Distance > 0f
            && MathF.Abs(Vector3.Dot(faceHit.Normal, f.Up)) <= 0.5f)
        {
            face = Vector3.Normalize(faceHit.Normal);
            return true;
        }
        return false;
    }

    /// <summary>Tries one rise: up, ahead, and down onto ground to stand on, with room for the whole inset capsule there.</summary>
    private bool TryEnlargedStepAtRise(in EnlargedFrame f, Collider obstacle, out Vector3 position, Vector3 dir, float cast, float rise)
    {
        var B = f.Base;
        var up = f.Up;
        float k = f.Skin, L = f.StepLimit;
        position = B;
        if (CastInsetWorldCapsule(in f, out _, B, f.Rotation, f.InsetRadius, up, rise))
        {
            return false;
        }
        var raised = B + up * rise;
        if (CastInsetWorldCapsule(in f, out _, raised, f.Rotation, f.InsetRadius, dir, cast))
        {
            return false;
        }
        var ahead = raised + dir * cast;
        if (!CastInsetWorldCapsule(in f, out var landing, ahead, f.Rotation, f.InsetRadius, -up, 2f * k + rise) || landing.Collider!.AttachedRigidbody is not null)
        {
            return false;
        }
        if (Vector3.Dot(landing.Point - B, up) < -2f * k)
        {
            return false;
        }
        if (AngleFromUp(landing.Normal, up) >= f.SlopeLimit && !ReferenceEquals(landing.Collider, obstacle)
            && !TryProbeStaticColliderTop(in f, landing.Collider, landing.Point, -landing.Normal, B, up, L, k, out _))
        {
            return false;
        }
        position = ahead;
        float d = Vector3.Dot(ahead - B, up);
        if (d > L + k || d - k <= 0.1f * k)
        {
            return false;
        }
        return IsInsetWorldCapsuleClear(in f, ahead, f.Rotation, f.InsetRadius);
    }

    /// <summary>
    /// The highest walkable top of a static collider within the step limit, probed by rays straight down just past
    /// its face at growing inward offsets. False for no collider or one carried by a rigid body.
    /// </summary>
    private bool TryProbeStaticColliderTop(in EnlargedFrame f, Collider? collider, Vector3 point, Vector3 inward, Vector3 position, Vector3 up,
        float stepLimit, float skin, out RaycastHit topHit)
    {
        topHit = default;
        if (collider is null || collider.AttachedRigidbody is not null)
        {
            return false;
        }
        var level = inward - up * Vector3.Dot(inward, up);
        if (level.LengthSquared() <= 0.000001f)
        {
            return false;
        }
        float length = level.Length();
        level = length > 0.00001f ? level / length : Vector3.Zero;
        var origin = point + up * (Vector3.Dot(position - point, up) + stepLimit + 2f * skin);
        var down = -Vector3.Normalize(up);
        float reach = stepLimit + 4f * skin;
        bool found = false;
        float best = float.NegativeInfinity;
        var multipliers = enlargedTopProbeSkinMultipliers;
        for (int i = 0; i < multipliers.Length; i++)
        {
            var from = origin + level * MathF.Max(multipliers[i] * skin, 0.005f);
            if (!collider.Raycast(new Ray(from, down), out var hit, reach) || AngleFromUp(hit.Normal, up) >= f.SlopeLimit)
            {
                continue;
            }
            float t = Vector3.Dot(hit.Point - position, up);
            if (t > 0.5f * skin && t <= stepLimit + 0.1f * skin && t > best)
            {
                best = t;
                topHit = hit;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Takes from the velocity what drives it into the obstacle's face (the face's level normal).</summary>
    private void ApplyEnlargedStaticSlide(Vector3 normal, Vector3 up)
    {
        var level = normal - up * Vector3.Dot(normal, up);
        float squared = level.LengthSquared();
        if (squared <= 0.000001f)
        {
            return;
        }
        float length = MathF.Sqrt(squared);
        level = length > 0.00001f ? level / length : Vector3.Zero;
        float into = Vector3.Dot(velocity, level);
        if (into < 0f)
        {
            velocity -= level * into;
        }
    }

    // ---- Buffered queries against the ground layers, ignoring triggers and the character's own parts ----

    /// <summary>The nearest hit of the inset capsule at <paramref name="position"/> swept along <paramref name="direction"/>.</summary>
    private bool CastInsetWorldCapsule(in EnlargedFrame f, out RaycastHit hit, Vector3 position, Quaternion rotation, float radius, Vector3 direction, float distance)
    {
        GetInsetWorldCapsule(in f, position, rotation, out var bottom, out var top);
        int count;
        while (true)
        {
            count = Physics.CapsuleCastNonAlloc(bottom, top, radius, direction, enlargedTraversalHits, distance, f.Mask, QueryTriggerInteraction.Ignore);
            if (!GrowWhenFull(ref enlargedTraversalHits, count))
            {
                break;
            }
        }
        return TakeNearestExternal(in f, count, out hit);
    }

    /// <summary>The nearest hit of a ray that is not the character's own.</summary>
    private bool RaycastNearestExternal(in EnlargedFrame f, out RaycastHit hit, Vector3 origin, Vector3 direction, float distance)
    {
        int count;
        while (true)
        {
            count = Physics.RaycastNonAlloc(origin, direction, enlargedTraversalHits, distance, f.Mask, QueryTriggerInteraction.Ignore);
            if (!GrowWhenFull(ref enlargedTraversalHits, count))
            {
                break;
            }
        }
        return TakeNearestExternal(in f, count, out hit);
    }

    /// <summary>True when the inset capsule at <paramref name="position"/> overlaps nothing but the character's own colliders.</summary>
    private bool IsInsetWorldCapsuleClear(in EnlargedFrame f, Vector3 position, Quaternion rotation, float radius)
    {
        GetInsetWorldCapsule(in f, position, rotation, out var bottom, out var top);
        int count;
        while (true)
        {
            count = Physics.OverlapCapsuleNonAlloc(bottom, top, radius, enlargedTraversalOverlaps, f.Mask, QueryTriggerInteraction.Ignore);
            if (!GrowWhenFull(ref enlargedTraversalOverlaps, count))
            {
                break;
            }
        }
        bool clear = true;
        for (int i = 0; i < count && clear; i++)
        {
            if (enlargedTraversalOverlaps[i] is { } c && !Ignores(c, f.Capsule, f.Body))
            {
                clear = false;
            }
        }
        Array.Clear(enlargedTraversalOverlaps, 0, count);
        return clear;
    }

    private bool TakeNearestExternal(in EnlargedFrame f, int count, out RaycastHit hit)
    {
        hit = default;
        int best = -1;
        float nearest = float.PositiveInfinity;
        var hits = enlargedTraversalHits;
        for (int i = 0; i < count; i++)
        {
            ref readonly var candidate = ref hits[i];
            if (candidate.Collider is { } c && candidate.Distance < nearest && !Ignores(c, f.Capsule, f.Body))
            {
                nearest = candidate.Distance;
                best = i;
            }
        }
        if (best >= 0)
        {
            hit = hits[best];
        }
        Array.Clear(hits, 0, count);
        return best >= 0;
    }

    /// <summary>
    /// Doubles a buffer that a query filled (up to <see cref="MaximumEnlargedTraversalQueryCapacity"/>, then beyond
    /// it as the full answer needs) so the query can run again; false when the answer fitted.
    /// </summary>
    private static bool GrowWhenFull<T>(ref T[] buffer, int count)
    {
        if (count < buffer.Length)
        {
            return false;
        }
        int size = buffer.Length < MaximumEnlargedTraversalQueryCapacity
            ? Math.Min(buffer.Length * 2, MaximumEnlargedTraversalQueryCapacity)
            : buffer.Length * 2;
        Array.Clear(buffer);
        buffer = new T[size];
        return true;
    }
}
