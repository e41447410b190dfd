namespace Sorvik.Weapons;

/// <summary>A rocket launcher: fires its loaded rocket as a projectile and shows the next one after reloading.</summary>
public class RPGHelper : RequestAttackAi
{
}
