namespace Sorvik.Navigation;

/// <summary>
/// A unit's body capsule as its pursuit motor sees it, with the climbing limits the unit takes from the player
/// soldier template scaled to itself. All zero is no capsule; <see cref="PlayerWallReach"/> above 0 means the
/// capsule carries a player profile.
/// </summary>
public struct PursuitTraversalCapsule
{
    /// <summary>Body radius: the path agent's radius times the unit's radial scale.</summary>
    public float Radius;

    /// <summary>The radius plus the agent's height times the unit's axial scale.</summary>
    public float Height;

    /// <summary>Height of the support point above the root (0 for every unit).</summary>
    public float FootOffset;

    /// <summary>Radius of standing and support tests; equal to <see cref="Radius"/>.</summary>
    public float SupportRadius;

    /// <summary>Height used for guidance; equal to <see cref="Height"/>.</summary>
    public float GuidanceHeight;

    /// <summary>Horizontal reach of a climb: the player soldier's vault distance times the radial scale.</summary>
    public float PlayerWallReach;

    /// <summary>Highest climbable rise: the vault height times the axial scale, at most 30.</summary>
    public float PlayerRise;

    /// <summary>Reach including the landing inset and the enlargement allowance, at most 30.</summary>
    public float PlayerReach;

    /// <summary>Horizontal inset of a landing from a support's edge.</summary>
    public float PlayerInset;

    /// <summary>Highest step walked without climbing.</summary>
    public float PlayerStepHeight;

    /// <summary>Steepest walkable ground, degrees.</summary>
    public float PlayerGroundAngle;

    /// <summary>The radial scale the profile was derived with.</summary>
    public float PlayerRadialScale;

    /// <summary>The axial scale the profile was derived with.</summary>
    public float PlayerAxialScale;

    /// <summary>Revision of the retained player profile; it changes exactly when the profile's source or scale changes.</summary>
    public uint PlayerProfileRevision;

    /// <summary>The capsule carries a player profile.</summary>
    public readonly bool HasPlayerProfile => PlayerWallReach > 0f;
}
