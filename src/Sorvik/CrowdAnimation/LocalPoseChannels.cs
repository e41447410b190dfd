namespace Sorvik.CrowdAnimation;

/// <summary>
/// Which parts of a bone's local transform the bone publisher writes. Values above <see cref="All"/> are invalid
/// wherever a channel set is accepted; the crowd rig uses only <see cref="None"/> and position with rotation.
/// </summary>
[Flags]
public enum LocalPoseChannels : byte
{
    /// <summary>The bone is never written.</summary>
    None = 0,

    /// <summary>Local position.</summary>
    Position = 1,

    /// <summary>Local rotation.</summary>
    Rotation = 2,

    /// <summary>Local scale.</summary>
    Scale = 4,

    /// <summary>Position, rotation and scale.</summary>
    All = 7,
}
