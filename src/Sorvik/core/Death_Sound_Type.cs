namespace Sorvik.Core;

/// <summary>The death voice of a unit. Values are stored with skins: never renumber them.</summary>
public enum Death_Sound_Type
{
    Male = 0,
    Female = 1,
    Zombie = 2,
}
