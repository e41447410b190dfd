using System.Numerics;

namespace Sorvik.Navigation;

/// <summary>
/// A root path of one to four segments the unit's body is proved clear along: from <see cref="Start"/> through
/// <see cref="End0"/> .. <see cref="End3"/> (the first <see cref="Count"/> of them; none for a stationary path),
/// with the gravity deviation allowance of a falling last segment.
/// </summary>
public struct PursuitTraversalCorePath
{
    /// <summary>Where the root starts, world space.</summary>
    public Vector3 Start;

    /// <summary>Segment ends, world space.</summary>
    public Vector3 End0, End1, End2, End3;

    /// <summary>Segment ends in use, 0..4; 0 is a path standing still at <see cref="Start"/>.</summary>
    public int Count;

    /// <summary>Vertical deviation the last segment may show, metres (a fall).</summary>
    public float LastDeviation;

    /// <summary>A path standing still at <paramref name="position"/>.</summary>
    public static PursuitTraversalCorePath Stationary(Vector3 position) => new() { Start = position };
}

/// <summary>The body shapes the core host validates.</summary>
public static class PursuitTraversalCoreGeometry
{
    /// <summary>The root capsule: centres of its end spheres and its radius, world space.</summary>
    public readonly record struct RootCapsule(Vector3 Bottom, Vector3 Top, float Radius);

    /// <summary>How far a body falls in <paramref name="seconds"/> from rest, metres.</summary>
    public static float GravityDeviation(float seconds) => seconds > 0f ? 0.5f * 9.81f * seconds * seconds : 0f;
}

public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// Proves the posed body clear along <paramref name="path"/> with <paramref name="proposedRotation"/>.
    /// Without a host that validates the core body, the root clearance the caller proved is the answer, and
    /// nothing is spent. No host validates the core body in this build, so this is that branch only.
    /// </summary>
    internal bool ValidateCurrentCorePath(in PursuitTraversalCorePath path, Quaternion proposedRotation)
    {
        _ = path;
        _ = proposedRotation;
        return true;
    }

    private static float GravityDeviation(float seconds) => PursuitTraversalCoreGeometry.GravityDeviation(seconds);

    /// <summary>
    /// Keeps the contact patch a player-profile landing relied on for <paramref name="surface"/>. Least form:
    /// the patch bookkeeping comes with the restore retreat, so the landing's own proof is all there is.
    /// </summary>
    private static bool RetainPatchDependencies(Surface surface, PursuitTraversalGeometry.SupportSnapshot contact,
        PursuitTraversalGeometry.SupportSnapshot?[] dependencies, int dependencyCount)
    {
        _ = surface;
        _ = contact;
        _ = dependencies;
        _ = dependencyCount;
        return true;
    }
}
