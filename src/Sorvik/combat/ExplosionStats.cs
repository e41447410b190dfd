namespace Sorvik.Combat;

/// <summary>Explosion counts since Play.</summary>
public static class ExplosionStats
{
    /// <summary>Blasts since Play.</summary>
    public static int Count;

    public static void Reset() => Count = 0;
}
