using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Decals;

/// <summary>
/// Writes "decals/collections.json": the decal sets that hits carry and blasts and flames leave, each naming the
/// decal looks (texture keys of "decals/textures.json") it picks from. Wounds and cuts are tinted (blood or a
/// skin's flesh tint); bruises, holes and scorches carry their own colours. Wound sizes follow damage / 70 / sizeDivider,
/// bounded by maxMagnitude: a rifle's 110 makes a wound about 0.17 m across, a pistol's 30 about 0.05 m, a sword's
/// 60 a gash about 0.29 m long.
/// </summary>
internal static class DecalSetContent
{
    public const string FileName = "decals/collections.json";

    private sealed record DecalSet(string Name, string Label, string[] Textures, double MaxMagnitude, double SizeDivider, bool Tintable,
        bool AffectsEnvironment);

    private static readonly DecalSet[] sets =
    [
        new("bullet_wounds", "Bullet wounds", ["wound_bullet_a", "wound_bullet_b"], 0.3, 8, true, false),
        new("blade_cuts", "Blade cuts", ["wound_cut_a", "wound_cut_b"], 0.5, 3, true, false),
        new("blunt_bruises", "Blunt bruises", ["bruise_blunt_a", "bruise_blunt_b"], 0.35, 4, false, false),
        new("projectile_holes", "Arrow and blade holes", ["hole_wood", "hole_stone", "hole_metal"], 0.15, 8, false, true),
        new("blast_scorch", "Blast scorch", ["scorch_blast"], 4, 1, false, true),
        new("flame_scorch", "Flame scorch", ["scorch_flame_a", "scorch_flame_b"], 2, 1, false, true),
    ];

    public static void AddTo(IDictionary<string, byte[]> files)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.decalsets");
        w.WriteNumber("version", 1);
        w.WriteStartArray("sets");
        foreach (var s in sets)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteString("label", s.Label);
            w.WriteStartArray("textures");
            foreach (var t in s.Textures)
            {
                w.WriteStringValue(t);
            }
            w.WriteEndArray();
            w.WriteStartArray("rotationAxis");
            w.WriteNumberValue(0);
            w.WriteNumberValue(0);
            w.WriteNumberValue(1);
            w.WriteEndArray();
            json.Num("maxMagnitude", s.MaxMagnitude);
            json.Num("sizeDivider", s.SizeDivider);
            w.WriteBoolean("tintable", s.Tintable);
            w.WriteBoolean("affectsEnvironment", s.AffectsEnvironment);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        files[FileName] = json.ToBytes();
    }
}
