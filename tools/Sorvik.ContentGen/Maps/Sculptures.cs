namespace Sorvik.ContentGen.Maps;

/// <summary>Statues and carvings that lose their parts: what each map places of them, after its scatter so nothing else moves.</summary>
internal static class Sculptures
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
