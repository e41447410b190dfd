namespace Sorvik.ContentGen.Maps;

/// <summary>Trees, fences, counters and barbed wire that break section by section: what each map places of them, after its scatter so nothing else moves.</summary>
internal static class TrunkRuns
{
    public static void Field(Placer place)
    {
    }

    public static void Town(Placer place)
    {
    }

    public static void Desert(Placer place)
    {
    }
}
