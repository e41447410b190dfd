namespace Sorvik.Ai;

/// <summary>Era bands of fighters, for presence: four historical bands and the modern one.</summary>
[Flags]
public enum SorvikEraBands
{
    None = 0,
    Ancient = 1,
    Medieval = 2,
    Gunpowder = 4,
    WorldWars = 8,
    Modern = 16,
}
