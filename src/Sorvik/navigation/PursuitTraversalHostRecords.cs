namespace Sorvik.Navigation;

/// <summary>
/// A native path command the unit's agent cannot finish, as a value record. Commands are not captured yet, so the
/// record has no contents and the all-zero record (the only one) stands for no command.
/// </summary>
public readonly record struct PursuitTraversalCommand;
