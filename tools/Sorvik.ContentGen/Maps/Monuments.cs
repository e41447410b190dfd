namespace Sorvik.ContentGen.Maps;

/// <summary>Monument columns cut into cells: what each map places of them, after its scatter so nothing else moves.</summary>
internal static class Monuments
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
