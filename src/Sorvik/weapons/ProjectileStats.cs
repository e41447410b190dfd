namespace Sorvik.Weapons;

public static class ProjectileStats
{
    public static long Launched;
    public static long Hits;

    public static void Reset()
    {
    }
}
