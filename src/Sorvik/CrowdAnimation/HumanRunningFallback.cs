namespace Sorvik.CrowdAnimation;

/// <summary>
/// Why a humanoid pose batch did not take an actor's playback for humanoid sampling this frame; the actor then
/// goes to the dense local-pose path.
/// </summary>
public enum HumanRunningFallback : byte
{
    /// <summary>Accepted for humanoid sampling.</summary>
    None = 0,

    /// <summary>No humanoid batch serves this actor.</summary>
    Disabled = 1,

    /// <summary>The playback state is not active.</summary>
    Inactive = 2,

    /// <summary>A layer is in a state or transition the humanoid table does not cover.</summary>
    StateOrTransition = 3,

    /// <summary>The lower and upper layers play different blends or times.</summary>
    DifferentLayers = 4,

    /// <summary>A group names a clip, speed or weight the table cannot play.</summary>
    UnsupportedClip = 5,

    /// <summary>The clips of the blend are at different phases.</summary>
    DifferentClipPhase = 6,
}
