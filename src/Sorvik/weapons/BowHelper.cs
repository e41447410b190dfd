namespace Sorvik.Weapons;

/// <summary>A bow: draws, nocks and looses arrows.</summary>
public class BowHelper : RequestAttackAi
{
}
