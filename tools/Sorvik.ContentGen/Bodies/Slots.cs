namespace Sorvik.ContentGen.Bodies;

/// <summary>Palette slots a body or weapon mesh is coloured with; each skin or weapon supplies the ten colours.</summary>
internal static class Slots
{
    public const byte Skin = 0;
    public const byte Top = 1;
    public const byte Bottom = 2;
    public const byte Leather = 3;
    public const byte Metal = 4;
    /// <summary>Team colour: replaced by the team's colour when a unit or weapon is built for a team.</summary>
    public const byte Accent = 5;
    public const byte Hair = 6;
    public const byte Dark = 7;
    public const byte Trim = 8;
    public const byte Light = 9;

    public const int Count = 10;

    public static readonly string[] Names = ["skin", "top", "bottom", "leather", "metal", "accent", "hair", "dark", "trim", "light"];
}

/// <summary>Ten colours ("#RRGGBB") by slot.</summary>
internal sealed record Palette(string Skin, string Top, string Bottom, string Leather, string Metal, string Accent,
    string Hair, string Dark, string Trim, string Light)
{
    public string[] ToArray() => [Skin, Top, Bottom, Leather, Metal, Accent, Hair, Dark, Trim, Light];
}
