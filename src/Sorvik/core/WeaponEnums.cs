namespace Sorvik.Core;

/// <summary>What a weapon's secondary button does.</summary>
public enum SecondaryType
{
    None = 0,
    Toggle = 1,
    Hold = 2,
}

/// <summary>Whether the wielder may move while it attacks. Auto derives it from the weapon.</summary>
public enum AiAttackMovementMode
{
    Auto = 0,
    Mobile = 1,
    Stationary = 2,
}

/// <summary>How a projectile's path is corrected toward its aim point in flight.</summary>
public enum AiProjectilePathMode
{
    None = 0,
    ImmediateCorrection = 1,
    GradualCorrection = 2,
}
