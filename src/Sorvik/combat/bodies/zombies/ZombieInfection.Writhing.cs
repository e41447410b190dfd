using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat.Bodies.Zombies;

// The corpse's writhing: spasms that come faster and jerk harder as the zombie look fades in. Each spasm kicks a
// run of the cached bodies, neighbours in opposite directions, the whole pattern flipping side every spasm. The
// body's LOD budgets it: off screen nothing moves, far away fewer bodies move, less often and more weakly. The
// draws shape the corpse's motion and so come from the gameplay stream.
public sealed partial class ZombieInfection
{
    /// <summary>Seconds between spasms at the start of the corpse phase.</summary>
    public const float SpasmStartInterval = 0.3f;

    /// <summary>Seconds between spasms at full progress; on resource-constrained devices the longer one.</summary>
    public const float SpasmEndInterval = 0.06f, MobileSpasmEndInterval = 0.1f;

    /// <summary>Size of the body cache: the bodies a spasm moves on screen at full detail.</summary>
    public const int MaxWrithingBodies = 10;

    /// <summary>Bodies a spasm moves at LOD level 1, and at level 2 and beyond.</summary>
    public const int MidDistanceWrithingBodies = 4, FarDistanceWrithingBodies = 2;

    /// <summary>Factors on the spasm interval at LOD level 1, and at level 2 and beyond.</summary>
    public const float MidDistanceSpasmIntervalScale = 1.75f, FarDistanceSpasmIntervalScale = 2.75f;

    /// <summary>Factors on the spasm strength at LOD level 1, and at level 2 and beyond.</summary>
    public const float MidDistanceSpasmStrengthScale = 0.62f, FarDistanceSpasmStrengthScale = 0.38f;

    /// <summary>The bodies cached first, in this order.</summary>
    public static readonly string[] PreferredWrithingBodyNames =
        ["Hips", "Spine_01", "Spine_02", "Spine_03", "Shoulder_L", "Shoulder_R", "UpperLeg_L", "UpperLeg_R", "Hand_L", "Hand_R"];

    /// <summary>Bodies in the writhing cache.</summary>
    public int WrithingBodyCount => writhingBodyCount;

    /// <summary>Spasms so far in this corpse phase.</summary>
    public int SpasmSerial => spasmSerial;

    /// <summary>Level time of the next spasm.</summary>
    public float NextSpasmTime => nextSpasmTime;

    /// <summary>The LOD component of <paramref name="transform"/>, else the first in its hierarchy; none without.</summary>
    public static AutomaticLOD? FindWrithingLOD(Transform? transform)
    {
        if (transform == null)
        {
            return null;
        }
        var own = transform!.SceneObject.GetComponent<AutomaticLOD>();
        return own != null ? own : transform.SceneObject.GetComponentInChildren<AutomaticLOD>(includeInactive: true);
    }

    /// <summary>
    /// The LOD budget of a spasm: 10 bodies at full strength and interval, 4 (interval x1.75, strength x0.62) at
    /// level 1, 2 (x2.75, x0.38) beyond; false off screen. Without a LOD component the full budget.
    /// </summary>
    public bool TryGetWrithingBudget(out int maximumAffectedBodies, out float intervalScale, out float strengthScale)
    {
        maximumAffectedBodies = MaxWrithingBodies;
        intervalScale = strengthScale = 1f;
        var lod = writhingLOD;
        if (lod == null)
        {
            return true;
        }
        if (!lod!.GetOnScreen())
        {
            return false;
        }
        int level = lod.GetCurrentLODLevel();
        if (level == 1)
        {
            (maximumAffectedBodies, intervalScale, strengthScale) = (MidDistanceWrithingBodies, MidDistanceSpasmIntervalScale, MidDistanceSpasmStrengthScale);
        }
        else if (level >= 2)
        {
            (maximumAffectedBodies, intervalScale, strengthScale) = (FarDistanceWrithingBodies, FarDistanceSpasmIntervalScale, FarDistanceSpasmStrengthScale);
        }
        return true;
    }

    // The corpse level u (0 at death, 1 ready), smoothed.
    private float WrithingIntensity()
    {
        float u = Math.Clamp((progress - LivingDeathThreshold) / (1f - LivingDeathThreshold), 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    /// <summary>One spasm when its time has come (see the file notes); an off-screen corpse only waits.</summary>
    public void TrySpasm()
    {
        float now = Now;
        if (writhingBodyCount == 0 || writhingBodies is not { } bodies || now < nextSpasmTime)
        {
            return;
        }
        if (!TryGetWrithingBudget(out int budget, out float intervalScale, out float strengthScale))
        {
            nextSpasmTime = now + 0.17f + 0.015f * (InstanceId & 7);
            return;
        }
        float e = WrithingIntensity();
        float interval = RuntimePerformanceProfile.IsResourceConstrainedDevice ? SpasmStartInterval - (SpasmStartInterval - MobileSpasmEndInterval) * e
            : SpasmStartInterval - (SpasmStartInterval - SpasmEndInterval) * e;
        nextSpasmTime = now + GameRandom.Range(0.86f, 1.14f) * intervalScale * interval;
        int count = writhingBodyCount;
        int k = (int)MathF.Round(4f + e * (count - 4), MidpointRounding.ToEven);
        int n = k < 1 ? 1 : Math.Min(k, Math.Min(count, budget));
        int start = GameRandom.Range(0, count);
        float side = (spasmSerial & 1) == 0 ? -1f : 1f;
        spasmSerial++;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, capturedYaw * (MathF.PI / 180f));
        var right = Vector3.Transform(Vector3.UnitX, yaw);
        var forward = Vector3.Transform(Vector3.UnitZ, yaw);
        float forceScale = (1.25f + 1.27f * e) * strengthScale;
        float torqueScale = (2.1f + 3.18f * e) * strengthScale;
        float coreFactor = 0.55f + 0.13f * e;
        for (int i = 0; i < n; i++)
        {
            var body = bodies[(start + i) % count];
            if (body == null || body!.IsKinematic || body.Velocity.LengthSquared() > 36f || body.AngularVelocity.LengthSquared() > 196f)
            {
                continue;
            }
            float sign = ((i + spasmSerial) & 1) == 0 ? -1f : 1f;
            float r1 = GameRandom.Range(0.78f, 1.08f);
            string name = body.SceneObject.Name;
            float part = name == "Hips" || name.StartsWith("Spine_", StringComparison.Ordinal) ? coreFactor : 1f;
            float r2 = GameRandom.Range(0.45f, 0.95f);
            float r3 = GameRandom.Range(0.28f, 0.68f);
            float r4 = GameRandom.Range(0.025f, 0.11f);
            float r5 = GameRandom.Range(0.6f, 1.1f);
            float r6 = GameRandom.Range(0.55f, 1.05f);
            float r7 = GameRandom.Range(0.24f, 0.58f);
            var force = sign * r2 * right + side * sign * r3 * forward + r4 * Vector3.UnitY;
            var torque = side * r5 * forward + sign * r6 * right + sign * r7 * Vector3.UnitY;
            body.WakeUp();
            body.AddForce(force * (forceScale * r1 * part), ForceMode.VelocityChange);
            body.AddTorque(torque * (torqueScale * r1 * part), ForceMode.VelocityChange);
        }
    }

    /// <summary>Fills the body cache from the corpse ragdoll: the preferred bodies by name, then its bodies in order, up to 10.</summary>
    public void CacheWrithingBodies()
    {
        writhingBodyCount = 0;
        if (corpseRagdoll == null)
        {
            return;
        }
        if (writhingBodies is null)
        {
            writhingBodies = new Rigidbody?[MaxWrithingBodies];
        }
        else
        {
            Array.Clear(writhingBodies);
        }
        var names = PreferredWrithingBodyNames;
        for (int i = 0; i < names.Length; i++)
        {
            AddWrithingBody(FindCorpseBody(names[i]));
        }
        var bodies = corpseRagdoll!.rb;
        for (int i = 0; i < bodies.Length && writhingBodyCount < MaxWrithingBodies; i++)
        {
            AddWrithingBody(bodies[i]);
        }
    }

    /// <summary>
    /// The corpse body named <paramref name="bodyName"/>: a ragdoll body of that name, else the body of a still
    /// connected part whose node or body has it; none otherwise.
    /// </summary>
    public Rigidbody? FindCorpseBody(string bodyName)
    {
        if (corpseRagdoll == null)
        {
            return null;
        }
        var bodies = corpseRagdoll!.rb;
        for (int i = 0; i < bodies.Length; i++)
        {
            if (bodies[i] is { } body && body && body.SceneObject.Name == bodyName)
            {
                return body;
            }
        }
        var connections = corpseRagdoll.connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if (c is null || !c.connected)
            {
                continue;
            }
            if (c.RB_Transform != null && c.RB_Transform!.Name == bodyName)
            {
                return c.puppetBody != null ? c.puppetBody : c.RB_Transform.SceneObject.GetComponent<Rigidbody>();
            }
            if (c.puppetBody != null && c.puppetBody!.SceneObject.Name == bodyName)
            {
                return c.puppetBody;
            }
        }
        return null;
    }

    /// <summary>Appends a body to the cache unless it is missing, already there or the cache is full.</summary>
    public void AddWrithingBody(Rigidbody? body)
    {
        if (body == null || writhingBodies is not { } cache || writhingBodyCount >= cache.Length)
        {
            return;
        }
        for (int i = 0; i < writhingBodyCount; i++)
        {
            if (ReferenceEquals(cache[i], body))
            {
                return;
            }
        }
        cache[writhingBodyCount++] = body;
    }

    /// <summary>True when a cached body exists, is active in the hierarchy and is not kinematic.</summary>
    public bool HasUsableWrithingBody()
    {
        if (writhingBodies is not { } cache)
        {
            return false;
        }
        for (int i = 0; i < writhingBodyCount; i++)
        {
            if (cache[i] is { } body && body && body.SceneObject.ActiveInHierarchy && !body.IsKinematic)
            {
                return true;
            }
        }
        return false;
    }
}
