using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using SupportSnapshot = Sorvik.Navigation.PursuitTraversalGeometry.SupportSnapshot;

namespace Sorvik.Navigation;

/// <summary>
/// The process-wide table of landing hints: where units landed after proven ascents, so a motor planning an ascent
/// onto the same support can try that point first. At most <see cref="LandingHintCapacity"/> hints exist; each goes
/// when its support changes, its scene unloads, a newer hint takes its slot or a lookup finds it no longer current.
/// Main thread only.
/// </summary>
public static class PursuitLandingHints
{
    /// <summary>Hint slots.</summary>
    public const int LandingHintCapacity = 16;

    private static readonly PursuitTraversalMotor.LandingHint?[] landingHints = new PursuitTraversalMotor.LandingHint?[LandingHintCapacity];
    private static int nextLandingHint;
    private static bool landingHintSceneHook;

    static PursuitLandingHints() => EngineRuntime.RegisterReset(ResetLandingHints);

    /// <summary>Hints in the table, current or not.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var hint in landingHints)
            {
                n += hint is null ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>The hint in slot <paramref name="index"/>, or none.</summary>
    public static PursuitTraversalMotor.LandingHint? HintAt(int index) => (uint)index < LandingHintCapacity ? landingHints[index] : null;

    /// <summary>
    /// Publishes where a committed ascent landed: the landing surface (with its currency as the motor sees it) and the
    /// landing contact point. The first hint for a support stays until it is removed.
    /// </summary>
    public static void PublishLandingHint(PursuitTraversalMotor.Surface? surface, bool surfaceCurrent, Vector3 point)
    {
        if (surface is null
            || Time.TimeScale <= 0f
            || surface.Publisher is null
            || !EngineObject.Exists(surface.Publisher)
            || surface.Snapshot is null
            || !surfaceCurrent
            || !Finite(point))
        {
            return;
        }

        var collider = surface.Snapshot.Collider;
        if (!TryLoadedSceneHandle(collider, out int sceneHandle) || FindLandingHint(collider) is not null)
        {
            return;
        }

        if (!landingHintSceneHook)
        {
            SceneManager.SceneUnloaded += ClearLandingHintsForScene;
            landingHintSceneHook = true;
        }

        int slot = nextLandingHint;
        nextLandingHint = (slot + 1) % LandingHintCapacity;
        RemoveLandingHint(slot);
        landingHints[slot] = new PursuitTraversalMotor.LandingHint
        {
            Support = surface.Snapshot,
            Publisher = surface.Publisher,
            Point = point,
            SceneHandle = sceneHandle,
            Active = true,
        };
        surface.Publisher.Retiring += RetireLandingHints;
    }

    /// <summary>The current hint on <paramref name="collider"/>; hints found no longer current before it are removed.</summary>
    public static PursuitTraversalMotor.LandingHint? FindLandingHint(Collider? collider)
    {
        for (int i = 0; i < LandingHintCapacity; i++)
        {
            var hint = landingHints[i];
            if (hint is null)
            {
                continue;
            }

            if (!LandingHintCurrent(hint))
            {
                RemoveLandingHint(i);
                continue;
            }

            if (collider is not null && ReferenceEquals(hint.Support!.Collider, collider))
            {
                return hint;
            }
        }

        return null;
    }

    /// <summary>
    /// The hint is active, its epoch exists and is enabled, its support is as captured, its point is finite and its
    /// support's scene is still the loaded scene it was published in.
    /// </summary>
    public static bool LandingHintCurrent(PursuitTraversalMotor.LandingHint? hint)
    {
        if (hint is null
            || !hint.Active
            || !EngineObject.Exists(hint.Publisher)
            || !hint.Publisher!.Enabled
            || hint.Support is null
            || !hint.Support.IsCurrent()
            || !Finite(hint.Point))
        {
            return false;
        }

        return TryLoadedSceneHandle(hint.Support.Collider, out int handle) && handle == hint.SceneHandle;
    }

    /// <summary>Empties slot <paramref name="index"/>.</summary>
    public static void RemoveLandingHint(int index)
    {
        if ((uint)index >= LandingHintCapacity)
        {
            return;
        }

        var hint = landingHints[index];
        if (hint is null)
        {
            return;
        }

        hint.Active = false;
        if (hint.Publisher is not null)
        {
            hint.Publisher.Retiring -= RetireLandingHints;
        }

        landingHints[index] = null;
    }

    /// <summary>Removes every hint of <paramref name="publisher"/>, whatever the retired revision.</summary>
    public static void RetireLandingHints(PursuitTraversalSupportEpoch publisher, uint revision)
    {
        for (int i = 0; i < LandingHintCapacity; i++)
        {
            if (landingHints[i] is { } hint && ReferenceEquals(hint.Publisher, publisher))
            {
                RemoveLandingHint(i);
            }
        }
    }

    /// <summary>Removes every hint published in <paramref name="scene"/>.</summary>
    public static void ClearLandingHintsForScene(Scene scene)
    {
        if (scene is null)
        {
            return;
        }

        for (int i = 0; i < LandingHintCapacity; i++)
        {
            if (landingHints[i] is { } hint && hint.SceneHandle == scene.Handle)
            {
                RemoveLandingHint(i);
            }
        }
    }

    /// <summary>Clears the whole table and drops the scene subscription.</summary>
    public static void ResetLandingHints()
    {
        for (int i = 0; i < LandingHintCapacity; i++)
        {
            RemoveLandingHint(i);
        }

        nextLandingHint = 0;
        if (landingHintSceneHook)
        {
            SceneManager.SceneUnloaded -= ClearLandingHintsForScene;
            landingHintSceneHook = false;
        }
    }

    /// <summary>
    /// True when all inputs are finite, padding and reach are positive, and the horizontal distance from start to
    /// point lies above the padding and within the reach.
    /// </summary>
    public static bool DirectLandingHintWithinReach(Vector3 start, Vector3 point, float clearancePadding, float reach)
    {
        if (!Finite(start) || !Finite(point) || !float.IsFinite(clearancePadding) || !float.IsFinite(reach)
            || clearancePadding <= 0f || reach <= 0f)
        {
            return false;
        }

        float dx = point.X - start.X;
        float dz = point.Z - start.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        return clearancePadding < d && d <= reach;
    }

    /// <summary>
    /// True when the unit has room to step back two support radii from <paramref name="start"/> and still reach the
    /// point from there; <paramref name="approach"/> is that step-back point.
    /// </summary>
    public static bool LandingHintWithinReach(Vector3 start, Vector3 point, float supportRadius, float clearancePadding, float maxReach, out Vector3 approach)
    {
        approach = default;
        if (!Finite(start) || !Finite(point)
            || !float.IsFinite(supportRadius) || !float.IsFinite(clearancePadding) || !float.IsFinite(maxReach)
            || supportRadius <= 0f || clearancePadding <= 0f || maxReach <= 0f)
        {
            return false;
        }

        float dx = point.X - start.X;
        float dz = point.Z - start.Z;
        float d2 = dx * dx + dz * dz;
        if (d2 <= clearancePadding * clearancePadding || d2 > maxReach * maxReach)
        {
            return false;
        }

        float twoRadii = 2f * supportRadius;
        float s = twoRadii - MathF.Max(twoRadii, MathF.Max(MathF.Abs(start.X), MathF.Abs(start.Z))) * (1f / 1048576f);
        if (!(s > 0f) || !float.IsFinite(s))
        {
            return false;
        }

        float d = MathF.Sqrt(d2);
        Vector3 back = d <= 0.00001f ? Vector3.Zero : new Vector3(-dx / d, 0f, -dz / d);
        approach = new Vector3(start.X + back.X * s, start.Y, start.Z + back.Z * s);
        if (!Finite(approach))
        {
            return false;
        }

        float ax = approach.X - start.X;
        float az = approach.Z - start.Z;
        float stepBack2 = ax * ax + az * az;
        float px = point.X - approach.X;
        float pz = point.Z - approach.Z;
        return dx * ax + dz * az < 0f
            && stepBack2 > 0f
            && stepBack2 <= d2
            && stepBack2 <= twoRadii * twoRadii
            && dx * px + dz * pz >= 0f
            && px * px + pz * pz <= maxReach * maxReach;
    }

    private static bool TryLoadedSceneHandle(Collider? collider, out int handle)
    {
        handle = 0;
        if (!EngineObject.Exists(collider) || !collider!.IsAttached)
        {
            return false;
        }

        var scene = collider.SceneObject.Scene;
        if (scene is null || !scene.IsLoaded)
        {
            return false;
        }

        handle = scene.Handle;
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>The supports whose landing hint one motor already tried in its current ascent search.</summary>
public sealed class PursuitLandingHintAttempts
{
    private readonly SupportSnapshot?[] attemptedLandingHints = new SupportSnapshot?[PursuitLandingHints.LandingHintCapacity];

    /// <summary>
    /// The slot to record an attempt on <paramref name="collider"/> in: -1 when it was already tried (a current shape
    /// of it is stored) or when all slots hold current shapes of other supports.
    /// </summary>
    public int LandingHintAttemptSlot(Collider? collider)
    {
        int free = -1;
        for (int i = 0; i < attemptedLandingHints.Length; i++)
        {
            var shape = attemptedLandingHints[i];
            bool current = shape is not null && shape.IsCurrent();
            if (current && ReferenceEquals(shape!.Collider, collider))
            {
                return -1;
            }

            if (free < 0 && !current)
            {
                free = i;
            }
        }

        return free;
    }

    /// <summary>Records that the hint on <paramref name="support"/> was tried.</summary>
    public void Record(int slot, SupportSnapshot support)
    {
        if ((uint)slot < (uint)attemptedLandingHints.Length)
        {
            attemptedLandingHints[slot] = support;
        }
    }

    /// <summary>Forgets every attempt: at the end of a pursuit lifetime and when a new ascent search is prepared.</summary>
    public void ClearAttemptedLandingHints() => Array.Clear(attemptedLandingHints);
}
