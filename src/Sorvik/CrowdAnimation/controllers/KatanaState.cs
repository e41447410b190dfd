namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the katana's one layer. Values 0 and 1 are the locomotion blends; every value from 2 up is an
/// attack, whose action index is its value − 2 and whose clip slot is its value + 3.
/// </summary>
public enum KatanaState : byte
{
    /// <summary>Walking blend, radius 0.15.</summary>
    SlowMovement = 0,

    /// <summary>Fast blend, radius 0.5 (plays the walk clips faster).</summary>
    FastMovement = 1,

    /// <summary>Attack of style 0.</summary>
    Style0Oriental = 2,

    /// <summary>Attack of style 2.</summary>
    Style2Samurai = 3,

    /// <summary>Attack of style 1.</summary>
    Style1Ninja4 = 4,

    /// <summary>Attack of style 4.</summary>
    Style4Ninja1 = 5,

    /// <summary>Attack of style 3.</summary>
    Style3Ninja3 = 6,
}
