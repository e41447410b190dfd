/*
 * Tracks which colliders of one rigid body touch a water, measures how much of the body is under,
 * and pushes and levels it accordingly. Initialize binds the body and must come before contacts
 * are added; Release empties the record for reuse. Two collections work side by side: the contacts
 * say what is in the water, the buoyancy colliders say what makes up the volume, and a collider
 * displaces water only when it is in both. TryGetBuoyancySample sums displacement point by point
 * into a sample, which ApplyBuoyancy turns into a force before ApplyRotationalWaterResponse adds
 * the torque.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Water;

/// <summary>
/// What one water keeps for one rigid body floating in it: the body's colliders inside the water's trigger, the
/// colliders whose volumes make the body's volume, and whether its pitch and roll are levelled. Measured against
/// the water every physics step (<see cref="TryGetBuoyancySample"/>) and turned into one linear and one angular
/// acceleration when the solver picks this record (<see cref="ApplyBuoyancy"/>). Pooled by the waters.
/// </summary>
public sealed class BuoyancyBody
{
    /// <summary>
    /// The smallest usable height is a divisor guard; the force limit is compared with squared
    /// lengths, so accelerations of 0.001 or less are not applied.
    /// </summary>
    public const float MinimumDimension = 0.001f, MinimumForceSquared = 0.000001f;
    /// <summary>
    /// With the complex grid, a collider at least 0.75 long in X or Z is measured at five points
    /// instead of one; the outer four sit at 65 % of its half extents.
    /// </summary>
    public const float ComplexFootprintSampleThreshold = 0.75f, ComplexFootprintInset = 0.65f;
    public const int ContactValidityChecksPerStep = 8, MaximumTrackedContacts = 64;

    /// <summary>
    /// Degrees per radian; it lets the levelling spring constant act per degree while the angle is
    /// computed in radians.
    /// </summary>
    private const float Deg = 57.29578f;

    public readonly int maximumColliderCount;
    /// <summary>
    /// The set and contactList hold the same colliders: the set answers membership by reference,
    /// the list gives the indices the round-robin check needs. Change both together.
    /// </summary>
    private readonly HashSet<Collider> contacts = new(MaximumTrackedContacts, ReferenceEqualityComparer.Instance);
    private readonly List<Collider> contactList = new(8);
    /// <summary>
    /// Runs parallel to buoyancyColliderVolumes: index i in both means the same collider, so every
    /// add and remove must touch both.
    /// </summary>
    private readonly List<Collider> buoyancyColliders;
    private readonly List<float> buoyancyColliderVolumes;
    private Rigidbody? rigidbody;
    private CharacterMovement? characterMovement;
    private bool allowAutomaticLeveling;
    /// <summary>
    /// Where the next round-robin check in HasValidContacts resumes; it persists between calls so
    /// that later contacts get their turn.
    /// </summary>
    private int contactValidationIndex;
    /// <summary>
    /// The highest contact count since the last Release; removing contacts does not lower it.
    /// </summary>
    private int maximumContactsSeen;

    public BuoyancyBody(int maximumColliderCount)
    {
        // Anything below 2, including zero and negative values, becomes 1, so there is room for at
        // least one volume collider.
        this.maximumColliderCount = maximumColliderCount >= 2 ? maximumColliderCount : 1;
        buoyancyColliders = new List<Collider>(this.maximumColliderCount);
        buoyancyColliderVolumes = new List<float>(this.maximumColliderCount);
    }

    /// <summary>The tracked body; null while released.</summary>
    public Rigidbody? Body => rigidbody;

    public bool AllowsAutomaticLeveling => allowAutomaticLeveling;

    public int ContactCount => contactList.Count;

    public int BuoyancyColliderCount => buoyancyColliders.Count;

    /// <summary>True while the record has held at most 64 contacts.</summary>
    public bool CanBePooled => maximumContactsSeen <= MaximumTrackedContacts;

    public bool IsFor(Rigidbody? body) => body is not null && ReferenceEquals(rigidbody, body);

    /// <summary>Starts tracking <paramref name="targetRigidbody"/> from its first contact collider.</summary>
    public void Initialize(Rigidbody targetRigidbody, Collider initialContact, IReadOnlyList<Collider> discoveredColliders,
        bool allowAutomaticLeveling)
    {
        // Clears the previous body's contacts and volumes first, since a pooled record may still
        // hold them.
        Release();
        rigidbody = targetRigidbody;
        characterMovement = targetRigidbody.SceneObject.GetComponent<CharacterMovement>();
        this.allowAutomaticLeveling = allowAutomaticLeveling;
        // Needs the body set above, as AddContact ignores everything without one. It also
        // registers a non-trigger contact for volume, so the first contact takes a slot before the
        // discovered colliders compete for the rest.
        AddContact(initialContact);
        // The first pass takes live colliders and the second the others, so inactive ones only get
        // slots left over under the cap. Those still inactive at the next measurement are dropped
        // there.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < discoveredColliders.Count && buoyancyColliders.Count < maximumColliderCount; i++)
            {
                var c = discoveredColliders[i];
                if (Live(c) == (pass == 0))
                {
                    AddBuoyancyCollider(c, allowTrigger: false);
                }
            }
        }
        // A body with nothing but triggers would have no volume and could not float, so its first
        // contact is accepted even as a trigger.
        if (buoyancyColliders.Count == 0)
        {
            AddBuoyancyCollider(initialContact, allowTrigger: true);
        }
    }

    /// <summary>Forgets the body and everything about it, so the record can be reused.</summary>
    public void Release()
    {
        rigidbody = null;
        characterMovement = null;
        allowAutomaticLeveling = false;
        contactValidationIndex = 0;
        maximumContactsSeen = 0;
        contacts.Clear();
        contactList.Clear();
        buoyancyColliders.Clear();
        buoyancyColliderVolumes.Clear();
    }

    public bool ContainsContact(Collider? collider) => collider is not null && EngineObject.Exists(collider) && contacts.Contains(collider);

    public void AddContact(Collider? collider)
    {
        if (rigidbody is null || collider is null || !EngineObject.Exists(collider) || !ReferenceEquals(collider.AttachedRigidbody, rigidbody))
        {
            return;
        }
        // A known contact is not listed twice, but its volume registration is tried again, because
        // it may have been refused earlier or pruned since. A trigger is let in only while no
        // other collider provides volume.
        if (contacts.Contains(collider))
        {
            AddBuoyancyCollider(collider, allowTrigger: collider.IsTrigger && buoyancyColliders.Count == 0);
            return;
        }
        // Beyond the cap a new contact is ignored altogether, so it displaces nothing until it is
        // added again after another has left.
        if (contacts.Count >= MaximumTrackedContacts)
        {
            return;
        }
        contacts.Add(collider);
        contactList.Add(collider);
        maximumContactsSeen = Math.Max(maximumContactsSeen, contacts.Count);
        AddBuoyancyCollider(collider, allowTrigger: false);
    }

    public void RemoveContact(Collider? collider)
    {
        // The set decides: a collider it does not hold is not in the list either, so the linear
        // search is skipped.
        if (collider is null || !contacts.Remove(collider))
        {
            return;
        }
        int index = contactList.IndexOf(collider);
        if (index >= 0)
        {
            RemoveContactAt(index);
        }
    }

    /// <summary>
    /// Touches the list only; the caller must take the collider out of the set, as RemoveContact
    /// and HasValidContacts do beforehand.
    /// </summary>
    public void RemoveContactAt(int index)
    {
        int last = contactList.Count - 1;
        if (index < 0 || index > last)
        {
            return;
        }
        // Moves the last entry into the gap to avoid shifting, so order is not kept: removing
        // index 1 from A, B, C, D leaves A, D, C.
        contactList[index] = contactList[last];
        contactList.RemoveAt(last);
        // The list may have shrunk below the cursor, which then starts over at the front.
        if (contactValidationIndex >= contactList.Count)
        {
            contactValidationIndex = 0;
        }
    }

    /// <summary>Checks up to 8 contacts round-robin, dropping the invalid ones; true while any contact is left.</summary>
    public bool HasValidContacts()
    {
        if (rigidbody is null)
        {
            contacts.Clear();
            contactList.Clear();
            contactValidationIndex = 0;
            return false;
        }
        // Fixed before the loop so that removals do not extend the work. With 20 valid contacts a
        // full round takes three calls.
        int n = Math.Min(ContactValidityChecksPerStep, contactList.Count);
        for (int checks = 0; checks < n && contactList.Count > 0; checks++)
        {
            if (contactValidationIndex >= contactList.Count)
            {
                contactValidationIndex = 0;
            }
            var c = contactList[contactValidationIndex];
            if (!Live(c) || !ReferenceEquals(c.AttachedRigidbody, rigidbody))
            {
                // The cursor stays put here, because the entry swapped into this slot has not been
                // checked yet.
                contacts.Remove(c);
                RemoveContactAt(contactValidationIndex);
            }
            else
            {
                contactValidationIndex++;
            }
        }
        // Contacts outside this call's share count as valid until their turn comes, so a stale one
        // can keep the answer true for a few steps.
        return contactList.Count > 0;
    }

    /// <summary>Adds a collider to the body's volume; refused when it is not the body's, a trigger unless allowed, listed, or without volume.</summary>
    public void AddBuoyancyCollider(Collider? collider, bool allowTrigger)
    {
        if (rigidbody is null || collider is null || !EngineObject.Exists(collider) || !ReferenceEquals(collider.AttachedRigidbody, rigidbody)
            || (collider.IsTrigger && !allowTrigger) || buoyancyColliders.Count >= maximumColliderCount)
        {
            return;
        }
        for (int i = 0; i < buoyancyColliders.Count; i++)
        {
            if (ReferenceEquals(buoyancyColliders[i], collider))
            {
                return;
            }
        }
        // Measured once and stored; a later change of the collider's scale or size does not reach
        // the stored volume while the collider stays listed.
        float volume = GetColliderVolume(collider, collider.Bounds);
        if (!float.IsFinite(volume) || volume <= 0f)
        {
            return;
        }
        // Both lists grow here and nowhere else, which keeps their indices aligned.
        buoyancyColliders.Add(collider);
        buoyancyColliderVolumes.Add(volume);
    }

    /// <summary>The collider's volume in cubic metres, by its shape and world scale; 0 for no collider.</summary>
    public static float GetColliderVolume(Collider? collider, Bounds worldBounds)
    {
        if (collider is null)
        {
            return 0f;
        }
        // Mirrored objects have negative scales, so each shape below takes absolute values to keep
        // the volume positive.
        var s = collider.Transform.LossyScale;
        switch (collider)
        {
            case BoxCollider box:
            {
                var size = box.Size;
                return MathF.Abs(s.X * size.X * s.Y * size.Y * s.Z * size.Z);
            }
            case SphereCollider sphere:
            {
                // A sphere stays round under uneven scale by taking the largest axis: scale (1, 2,
                // 1) and radius 0.5 give r = 1. The factor below is 4π/3.
                float r = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) * MathF.Abs(sphere.Radius);
                return 4.1887903f * r * r * r;
            }
            case CapsuleCollider capsule:
            {
                // Direction 0 is the X axis, 2 is Z and any other value is treated as Y. Height
                // scales along that axis, the radius by the larger of the other two.
                int a = capsule.Direction;
                float along = a == 0 ? s.X : a == 2 ? s.Z : s.Y;
                float across = a == 0 ? MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))
                    : a == 2 ? MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) : MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float r = across * MathF.Abs(capsule.Radius);
                float h = MathF.Abs(along) * MathF.Abs(capsule.Height);
                // The height includes both round caps, so l is the cylinder between them, and zero
                // when the capsule is too short to have one. With r = 0.5 and h = 2, l = 1 and the
                // volume is 0.524 + 0.785 = 1.309.
                float l = MathF.Max(h, 2f * r) - 2f * r;
                return 4.1887903f * r * r * r + 3.1415927f * r * r * l;
            }
            case MeshCollider { Mesh: { } mesh }:
            {
                // A mesh counts as its whole local bounding box, so hollow or slender shapes come
                // out larger than they are. A mesh collider without a mesh falls through to the
                // default case.
                var e = mesh.LocalBounds.Extents;
                return MathF.Abs(s.X * 2f * e.X * s.Y * 2f * e.Y * s.Z * 2f * e.Z);
            }
            default:
            {
                // Uses the world-aligned box, whose size depends on how the collider is turned at
                // the moment of measuring.
                var e = worldBounds.Extents;
                return MathF.Abs(2f * e.X * 2f * e.Y * 2f * e.Z);
            }
        }
    }

    /// <summary>Measures the body against <paramref name="water"/>; false (and an empty sample) when nothing of it is under.</summary>
    public bool TryGetBuoyancySample(WaterFloat? water, bool useComplexGrid, out BuoyancySample sample)
    {
        sample = default;
        if (rigidbody is null || water is null)
        {
            return false;
        }
        // Runs backwards so that removing an entry does not skip the one after it.
        for (int i = buoyancyColliders.Count - 1; i >= 0; i--)
        {
            var c = buoyancyColliders[i];
            if (!Live(c) || !ReferenceEquals(c.AttachedRigidbody, rigidbody))
            {
                buoyancyColliders.RemoveAt(i);
                buoyancyColliderVolumes.RemoveAt(i);
            }
        }
        // With no volume collider left, contacts are tried in order, triggers included. The loop
        // condition ends it at the first one accepted.
        for (int i = 0; buoyancyColliders.Count == 0 && i < contactList.Count; i++)
        {
            AddBuoyancyCollider(contactList[i], allowTrigger: true);
        }
        bool any = false;
        float totalVolume = 0f, displaced = 0f, slope = 0f, surface = 0f;
        var bounds = default(Bounds);
        for (int i = 0; i < buoyancyColliders.Count; i++)
        {
            var c = buoyancyColliders[i];
            if (!Live(c))
            {
                continue;
            }
            var b = c.Bounds;
            var size = b.Extents * 2f;
            float volume = buoyancyColliderVolumes[i];
            // Skips colliders whose numbers would spoil the sums; the height in particular becomes
            // a divisor in AccumulateDisplacementSample.
            if (!IsFinite(b.Center) || !float.IsFinite(size.X) || !float.IsFinite(size.Z) || !float.IsFinite(size.Y)
                || size.Y <= MinimumDimension || !float.IsFinite(volume) || volume <= 0f)
            {
                continue;
            }
            // The first usable box starts the union; encapsulating into the default box would
            // stretch it to the world origin.
            if (!any)
            {
                bounds = b;
                any = true;
            }
            else
            {
                bounds.Encapsulate(b);
            }
            // Counted before the contact test, so parts outside the water still weigh in: two
            // colliders of 1 m³ with one fully under give a submersion of 0.5.
            totalVolume += volume;
            if (!contacts.Contains(c))
            {
                continue;
            }
            if (useComplexGrid && MathF.Max(size.X, size.Z) >= ComplexFootprintSampleThreshold)
            {
                // Five points of weight 0.2 add up to one collider volume, so waves under a wide
                // body are averaged. A box 2 m wide is probed at its centre and 0.65 m to each
                // side.
                float ex = b.Extents.X * ComplexFootprintInset, ez = b.Extents.Z * ComplexFootprintInset;
                var centre = b.Center;
                AccumulateDisplacementSample(water, true, b, centre, 0.2f, volume, ref displaced, ref slope, ref surface);
                AccumulateDisplacementSample(water, true, b, centre + new Vector3(-ex, 0f, -ez), 0.2f, volume, ref displaced, ref slope, ref surface);
                AccumulateDisplacementSample(water, true, b, centre + new Vector3(ex, 0f, -ez), 0.2f, volume, ref displaced, ref slope, ref surface);
                AccumulateDisplacementSample(water, true, b, centre + new Vector3(-ex, 0f, ez), 0.2f, volume, ref displaced, ref slope, ref surface);
                AccumulateDisplacementSample(water, true, b, centre + new Vector3(ex, 0f, ez), 0.2f, volume, ref displaced, ref slope, ref surface);
            }
            else
            {
                AccumulateDisplacementSample(water, useComplexGrid, b, b.Center, 1f, volume, ref displaced, ref slope, ref surface);
            }
        }
        if (any && bounds.Extents.Y * 2f > MinimumDimension && float.IsFinite(totalVolume) && totalVolume > 0f
            && float.IsFinite(displaced) && displaced > 0f)
        {
            sample.bounds = bounds;
            sample.totalVolume = totalVolume;
            sample.displacedVolume = displaced;
            sample.effectiveSubmersion = Math.Clamp(displaced / totalVolume, 0f, 1f);
            // Change of the submerged share per metre of depth, from which ApplyBuoyancy derives
            // its critical damping.
            float s = slope / totalVolume;
            sample.effectiveSubmersionSlope = s > 0f ? s : 0f;
            // The mean surface height weighted by displaced volume; the test above keeps the
            // divisor positive.
            sample.representativeSurface = surface / displaced;
            if (float.IsFinite(sample.effectiveSubmersion) && sample.effectiveSubmersion > 0f
                && float.IsFinite(sample.effectiveSubmersionSlope) && float.IsFinite(sample.representativeSurface))
            {
                return true;
            }
        }
        sample = default;
        return false;
    }

    /// <summary>Adds what one measuring point of one collider displaces.</summary>
    public static void AccumulateDisplacementSample(WaterFloat water, bool useComplexGrid, Bounds bounds, Vector3 samplePosition,
        float sampleWeight, float colliderVolume, ref float displacedVolume, ref float displacedVolumeSlope, ref float weightedSurface)
    {
        if (!water.TryGetSurfaceHeight(samplePosition, useComplexGrid, out float h, out float coverage))
        {
            return;
        }
        float cov = Math.Clamp(coverage, 0f, 1f);
        float low = bounds.Min.Y, high = bounds.Max.Y, sizeY = bounds.Extents.Y * 2f;
        float bottom = low;
        bool slopeCounts = true;
        // Without the complex grid one point stands for the whole collider, so the share of its
        // footprint over the water and the water's floor are applied separately.
        if (!useComplexGrid)
        {
            cov *= water.GetSimpleHorizontalCoverage(bounds);
            float waterBottom = water.GetSimpleWaterBottom();
            // The floor cuts off what lies below it. For a collider from 0 to 2, a surface at 1.5
            // and a floor at 0.5, the immersed share is (1.5 - 0.5) / 2 = 0.5, and the slope is
            // left out.
            slopeCounts = waterBottom <= low;
            bottom = MathF.Max(low, waterBottom);
        }
        // A surface below the bottom gives a negative share, clamped to zero and rejected below. A
        // NaN passes through the clamp and is caught by the finite test.
        float immersed = Math.Clamp((MathF.Min(h, high) - bottom) / sizeY, 0f, 1f);
        float d = cov * immersed * colliderVolume * sampleWeight;
        if (!float.IsFinite(d) || d <= 0f)
        {
            return;
        }
        displacedVolume += d;
        // Moving up or down changes the displaced volume only while the surface cuts through the
        // collider; one wholly under adds no slope.
        if (h > low && h < high && slopeCounts)
        {
            displacedVolumeSlope += cov * (colliderVolume / sizeY) * sampleWeight;
        }
        weightedSurface += h * d;
    }

    /// <summary>
    /// Applies the chosen water's push for <paramref name="sample"/>: buoyancy, vertical damping and horizontal drag
    /// as one acceleration, then pitch and roll. Answers whether anything was applied. A resting, level body that
    /// sleeps is left asleep.
    /// </summary>
    public bool ApplyBuoyancy(in BuoyancySample sample, float waterDensity, Vector3 waterFlow, float waterDragMultiplier,
        float springConstant, float dampingConstant, float maximumBuoyancyAcceleration, float rotationalSpringConstant,
        float rotationalDampingCoefficient, float maximumRotationalAcceleration)
    {
        var body = rigidbody;
        if (body is null || !EngineObject.Exists(body) || body.IsKinematic)
        {
            return false;
        }
        float mass = body.Mass;
        var velocity = body.Velocity;
        if (!float.IsFinite(sample.totalVolume) || sample.totalVolume <= 0f || !float.IsFinite(sample.effectiveSubmersion)
            || sample.effectiveSubmersion <= 0f || !float.IsFinite(sample.bounds.Extents.Y * 2f) || sample.bounds.Extents.Y * 2f <= MinimumDimension
            || !float.IsFinite(mass) || mass <= 0f || !IsFinite(velocity) || !IsFinite(waterFlow))
        {
            return false;
        }
        float b;
        Vector3 gravity;
        // A character's own gravity scale also scales the spring and the acceleration limit, so
        // that lift and weight stay in proportion.
        if (characterMovement is { } motor && EngineObject.Exists(motor))
        {
            b = NonNegativeFinite(motor.gravityScale);
            gravity = Physics.Gravity * motor.gravityScale;
        }
        else
        {
            b = 1f;
            gravity = Physics.Gravity;
        }
        // Downward gravity as a positive number; upward or non-finite gravity counts as none.
        float g = !float.IsFinite(gravity.Y) || gravity.Y > 0f ? 0f : -gravity.Y;
        float amax = NonNegativeFinite(maximumBuoyancyAcceleration) * b;
        // k is the lift at full submersion: the smallest of the spring constant, the acceleration
        // limit and density × g × volume / mass. For density 1000, g 9.81, 1 m³ and 500 kg the
        // last is 19.62, so a heavy body gets less and can sink.
        float k = MathF.Min(NonNegativeFinite(springConstant) * b, amax);
        float buoyant = NonNegativeFinite(waterDensity) * g * sample.totalVolume / mass;
        if (float.IsFinite(buoyant))
        {
            k = MathF.Min(k, MathF.Max(buoyant, 0f));
        }
        // The submerged share at which lift equals weight: g 9.81 and k 19.62 give 0.5. A body too
        // heavy to float gets 1.
        float q = g > 0f && k > 0.001f ? Math.Clamp(g / k, 0f, 1f) : 1f;
        float s = Math.Clamp(sample.effectiveSubmersion, 0f, 1f);
        // Immersion relative to that floating depth, so damping and drag reach full strength once
        // the body sits at its waterline. The floor of 0.05 keeps a very light body from reaching
        // it at the slightest touch.
        float f = Math.Clamp(s / MathF.Max(q, 0.05f), 0f, 1f);
        var w = velocity - waterFlow;
        var up = Vector3.UnitY;

        var angular = body.AngularVelocity;
        // At rest means no flow, able to float, within 0.01 of the floating share, and both speeds
        // at most 0.05, since the limits are squares.
        bool resting = waterFlow.LengthSquared() <= 0.000001f && g <= k && MathF.Abs(s - q) <= 0.01f && w.LengthSquared() <= 0.0025f
            && IsFinite(angular) && angular.LengthSquared() <= 0.0025f;
        // The tilt matters only when levelling is on and has a spring; 0.999 allows about 2.6
        // degrees.
        bool level = !allowAutomaticLeveling || NonNegativeFinite(rotationalSpringConstant) <= 0f
            || Vector3.Dot(up, body.Transform.Up) >= 0.999f;
        // A body that is still but awake goes on to be pushed, because it needs the lift to
        // balance gravity.
        if (resting && level && body.IsSleeping())
        {
            return false;
        }
        // Smoothstep, easing damping and drag in from zero without a jump: f = 0.25 gives 0.156, f
        // = 0.5 gives 0.5.
        float fs = 3f * f * f - 2f * f * f * f;
        float l = w.Y;
        // Lift gained per metre of sinking acts as a spring stiffness, and 2√ks is its critical
        // damping. Using at least that much keeps a fully blended body from bobbing on and on; ks
        // = 16 gives 8.
        float ks = k * sample.effectiveSubmersionSlope;
        float critical = ks > 0f ? 2f * MathF.Sqrt(ks) : 0f;
        float av = s * k - fs * l * MathF.Max(NonNegativeFinite(dampingConstant), critical);
        if (!float.IsFinite(av))
        {
            av = 0f;
        }
        av = Math.Clamp(av, -amax, amax);
        // Drag works on the horizontal speed relative to the flow, so a body drifting with the
        // current feels none.
        var ah = fs * NonNegativeFinite(waterDragMultiplier) * -(w - up * l);
        ah = ClampLength(ah, amax);
        // The sum is limited again because lift and drag may each reach the maximum alone; this
        // shortens both in proportion.
        var a = ClampLength(up * av + ah, amax);
        bool applied = false;
        if (IsFinite(a) && a.LengthSquared() > MinimumForceSquared)
        {
            body.AddForce(a, ForceMode.Acceleration);
            applied = true;
        }
        // The compound assignment does not short-circuit, so the torque is applied even when a
        // force already was.
        applied |= ApplyRotationalWaterResponse(up, fs, rotationalSpringConstant, rotationalDampingCoefficient, waterDragMultiplier,
            maximumRotationalAcceleration, allowAutomaticLeveling);
        return applied;
    }

    /// <summary>Springs pitch and roll back toward <paramref name="targetUp"/> and damps them; yaw is left alone.</summary>
    public bool ApplyRotationalWaterResponse(Vector3 targetUp, float immersionBlend, float rotationalSpringConstant,
        float rotationalDampingCoefficient, float waterDragMultiplier, float maximumRotationalAcceleration, bool applyLevelingSpring)
    {
        var body = rigidbody;
        float limit = NonNegativeFinite(maximumRotationalAcceleration);
        if (immersionBlend <= 0f || limit <= 0f || body is null)
        {
            return false;
        }
        var omega = body.AngularVelocity;
        if (!IsFinite(omega) || !IsFinite(targetUp))
        {
            return false;
        }
        float stiffness = 0f, critical = 0f, angle = 0f;
        var axis = Vector3.Zero;
        if (applyLevelingSpring)
        {
            var u = body.Transform.Up;
            if (!IsFinite(u))
            {
                return false;
            }
            // The cross product is the axis that turns the body's up toward the target; its length
            // is the sine, and with the cosine Atan2 gives the angle from 0 to π.
            var c = Vector3.Cross(u, targetUp);
            float sine = c.Length();
            float cosine = Math.Clamp(Vector3.Dot(u, targetUp), -1f, 1f);
            angle = MathF.Atan2(sine, cosine);
            if (sine > 0.0001f)
            {
                axis = c / sine;
            }
            else if (cosine < 0f)
            {
                // Upside down, the cross product vanishes and names no axis, so the body is rolled
                // about one perpendicular to its forward direction, or about X if that fails too.
                // In the aligned case below the near-zero vector leaves the spring idle.
                var across = Vector3.Cross(body.Transform.Forward, targetUp);
                axis = across.LengthSquared() <= 0.000001f ? Vector3.UnitX : Normalized(across);
            }
            else
            {
                axis = c;
            }
            // Multiplied by the angle in radians, this makes the constant count per degree: 0.1 at
            // 0.5 rad gives about 2.86.
            stiffness = NonNegativeFinite(rotationalSpringConstant) * Deg;
            critical = stiffness > 0f ? 2f * MathF.Sqrt(stiffness) : 0f;
        }
        // The strongest of the three wins; with levelling off, the critical term is zero and the
        // other two still slow the tumbling.
        float damping = MathF.Max(NonNegativeFinite(rotationalDampingCoefficient), MathF.Max(critical, NonNegativeFinite(waterDragMultiplier)));
        float upSq = targetUp.LengthSquared();
        // The part of the rotation about the target up is taken out of the damping, which leaves
        // yaw free. A zero target has no such part and would divide by zero.
        var spin = upSq < float.Epsilon ? Vector3.Zero : targetUp * (Vector3.Dot(targetUp, omega) / upSq);
        var alpha = ClampLength((stiffness * angle * axis - damping * (omega - spin)) * immersionBlend, limit);
        if (IsFinite(alpha) && alpha.LengthSquared() > MinimumForceSquared)
        {
            body.AddTorque(alpha, ForceMode.Acceleration);
            return true;
        }
        return false;
    }

    /// <summary>A collider that exists, is enabled and sits in an object active in the hierarchy.</summary>
    internal static bool Live(Collider? c) => c is not null && EngineObject.Exists(c) && c.Enabled && c.IsAttached && c.SceneObject.ActiveInHierarchy;

    public static bool IsFinite(float x) => float.IsFinite(x);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Negative, NaN and infinite settings all become 0, so an infinite limit means no push rather
    /// than an unlimited one.
    /// </summary>
    public static float NonNegativeFinite(float x) => float.IsFinite(x) && x >= 0f ? x : 0f;

    public static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        // Keeps the direction and shortens to max; a max of 0 gives zero. A NaN vector fails the
        // comparison and comes back unchanged, so callers test the result with IsFinite.
        float sq = v.LengthSquared();
        return sq > max * max && sq > 0f ? v * (max / MathF.Sqrt(sq)) : v;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }
}
