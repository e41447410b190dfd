namespace Sorvik.Core;

/// <summary>The limb a ragdoll part belongs to. Stored with templates: never renumber.</summary>
public enum BodyGroup
{
    Head = 0,
    Body = 1,
    ArmR = 2,
    ArmL = 3,
    LegR = 4,
    LegL = 5,
}
