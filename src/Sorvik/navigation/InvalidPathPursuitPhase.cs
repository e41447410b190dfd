namespace Sorvik.Navigation;

/// <summary>Where a unit's answer to a failed path stands.</summary>
public enum InvalidPathPursuitPhase : byte
{
    /// <summary>The agent follows its path, or nothing is pending.</summary>
    NormalPath = 0,

    /// <summary>A path request or a navigation-sample reservation is pending.</summary>
    WaitingForResult = 1,

    /// <summary>A short local intent (direct steering without a path) runs.</summary>
    LocalPursuit = 2,

    /// <summary>Waiting until the retry time after intents that made no progress.</summary>
    BlockedBackoff = 3,

    /// <summary>The unit can attack from where it stands.</summary>
    EngagementHold = 4,
}
