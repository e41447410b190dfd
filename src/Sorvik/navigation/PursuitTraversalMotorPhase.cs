namespace Sorvik.Navigation;

/// <summary>What a unit's pursuit motor is doing with the unit's movement.</summary>
public enum PursuitTraversalMotorPhase
{
    /// <summary>The path agent moves the unit; the motor may plan.</summary>
    None = 0,

    /// <summary>An ascent plan runs as a composed traversal.</summary>
    Traversing = 1,

    /// <summary>The unit stands on a support off the navigation mesh and walks there.</summary>
    Supported = 2,

    /// <summary>The unit falls or settles.</summary>
    Falling = 3,

    /// <summary>The unit walks to the departure point of a committed plan.</summary>
    Approaching = 4,

    /// <summary>The unit turns to face the traversal before it starts.</summary>
    Preparing = 5,

    /// <summary>The unit walks off a support and drops along a gravity descent.</summary>
    Descending = 6,
}
