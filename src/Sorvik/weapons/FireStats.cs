namespace Sorvik.Weapons;

public static class FireStats
{
    public static void CountFlail()
    {
    }
}
