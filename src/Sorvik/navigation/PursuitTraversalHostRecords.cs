namespace Sorvik.Navigation;

/// <summary>
/// A native path command the unit's agent cannot finish, as a value record. Commands are not captured yet, so the
/// record has no contents and the all-zero record (the only one) stands for no command.
/// </summary>
public readonly record struct PursuitTraversalCommand;

/// <summary>A root path of one to four segments for the core-body proofs. Core-body proofs are not made yet.</summary>
public readonly record struct PursuitTraversalCorePath;

/// <summary>The core body's shapes for the core-body proofs.</summary>
public static class PursuitTraversalCoreGeometry
{
    /// <summary>The root capsule of a validated core body. Core-body proofs are not made yet.</summary>
    public readonly record struct RootCapsule;
}
