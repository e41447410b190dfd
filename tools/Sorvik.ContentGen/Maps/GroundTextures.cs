namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Tiling ground detail textures, 128 × 128 (every noise layer repeats a whole number of times across): light, nearly neutral grain that the terrain's ground colours
/// are multiplied with, so the colour comes from the map and the texture adds close-up texture.
/// </summary>
internal static class GroundTextures
{
    public const int Size = 128;

    public static IEnumerable<(string Name, byte[] Bytes)> All()
    {
        yield return ("textures/grass.tex", TerrainFiles.Texture(Size, Size, Grass));
        yield return ("textures/dirt.tex", TerrainFiles.Texture(Size, Size, Dirt));
        yield return ("textures/sand.tex", TerrainFiles.Texture(Size, Size, Sand));
    }

    private static Rgb Grass(int x, int y)
    {
        double u = x / 16.0, v = y / 16.0;
        double patch = ValueNoise.PeriodicFbm(u, v, Size / 16, 0x6A55, 3);
        double grain = ValueNoise.Periodic(x / 2.0, y / 2.0, Size / 2, 0x6A56);
        double blades = ValueNoise.Periodic(x, y, Size, 0x6A57);
        double l = 0.8 + 0.14 * patch + 0.1 * grain + 0.1 * (blades - 0.5);
        double warm = ValueNoise.PeriodicFbm(u * 0.5, v * 0.5, Size / 32, 0x6A58, 2) - 0.5;
        return new Rgb(l * (1 + 0.08 * warm), l * (1.02 - 0.02 * warm), l * (0.95 - 0.05 * warm));
    }

    private static Rgb Dirt(int x, int y)
    {
        double u = x / 8.0, v = y / 8.0;
        double clods = ValueNoise.PeriodicFbm(u, v, Size / 8, 0xD127, 3);
        double grain = ValueNoise.Periodic(x / 2.0, y / 2.0, Size / 2, 0xD128);
        double pebble = ValueNoise.Periodic(x / 4.0, y / 4.0, Size / 4, 0xD129);
        double l = 0.78 + 0.18 * clods + 0.08 * grain - (pebble > 0.82 ? 0.12 : 0);
        return new Rgb(l * 1.02, l, l * 0.96);
    }

    private static Rgb Sand(int x, int y)
    {
        double u = x / 16.0, v = y / 16.0;
        double drift = ValueNoise.PeriodicFbm(u, v, Size / 16, 0x5A4D, 3);
        double grain = ValueNoise.Periodic(x / 1.0, y / 1.0, Size, 0x5A4E);
        // Wind ripples: a triangle wave across v, bent by the drift so the lines wander.
        double phase = y / 6.4 + drift * 3;
        double ripple = Math.Abs(phase - Math.Floor(phase) - 0.5) * 2;
        double l = 0.84 + 0.08 * drift + 0.06 * grain + 0.07 * (ripple - 0.5);
        return new Rgb(l * 1.01, l, l * 0.98);
    }
}
