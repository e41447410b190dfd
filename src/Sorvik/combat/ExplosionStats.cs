namespace Sorvik.Combat;

/// <summary>Explosion counts since Play.</summary>
public static class ExplosionStats
{
    /// <summary>Blasts since Play.</summary>
    public static long Count { get; private set; }

    public static void Reset() => Count = 0;

    internal static void Record() => Count++;
}
