namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// The source identity of the weapons the crowd path may animate: each family's weapons in the order its
/// candidate tables list them, with the path of the weapon's source asset and, where the table checks it, the
/// root object's name. The source GUID is derived from the path, so a path names one source everywhere.
/// </summary>
internal static class WeaponSources
{
    /// <summary>The source GUID of <paramref name="path"/>: the first 32 hexadecimal digits (lower case) of SHA-256 over "sorvik.weapon-source/" + path.</summary>
    public static string GuidOf(string path) => Sorvik.Content.WeaponCatalog.SourceGuidOf(path);

    /// <summary>One candidate row: weapon key, source path and the root object's name (null keeps the weapon's own).</summary>
    internal sealed record Row(string Key, string Path, string? ObjectName = null);

    /// <summary>Candidates by family, in table order.</summary>
    public static readonly IReadOnlyList<(string Family, Row[] Rows)> Families =
    [
        ("Katana",
        [
            new("katana", "Assets/Weapons/Gangster/SM_Wep_Sword_02.prefab", "SM_Wep_Sword_02"),
            new("street_katana", "Assets/Weapons/Gangster/SM_Wep_Sword_01.prefab", "SM_Wep_Sword_01"),
            new("ninjato", "Assets/Weapons/Samurai/SM_Wep_Ninjato_01.prefab", "SM_Wep_Ninjato_01"),
            new("odachi", "Assets/Weapons/Samurai/SM_Wep_Odachi.prefab", "SM_Wep_Odachi"),
        ]),
        ("Dagger",
        [
            new("dagger", "Assets/Weapons/Gangster/SM_Wep_Knife_01.prefab"),
            new("ninja_dagger", "Assets/Weapons/Samurai/SM_Wep_NinjaDagger.prefab"),
        ]),
        ("LongSword",
        [
            new("long_sword", "Assets/Weapons/Knight/SM_Wep_Zweihander_01.prefab"),
            new("boarding_axe", "Assets/Weapons/Naval/SM_Wep_Axe_01.prefab"),
            new("naginata", "Assets/Weapons/Samurai/SM_Wep_SM_Wep_Naginata_01.prefab"),
            new("halberd", "Assets/Weapons/Knight/SM_Wep_Halberd_01.prefab"),
            new("great_hammer", "Assets/Weapons/Viking/SM_Wep_HammerLarge_01.prefab"),
            new("great_axe", "Assets/Weapons/Viking/SM_Wep_LargeAxe_01.prefab"),
            new("war_banner", "Assets/Weapons/Knight/SM_Prop_Imperium Variant.prefab"),
        ]),
        ("SingleHandSlow",
        [
            new("crowbar", "Assets/Weapons/Gangster/SM_Wep_Crowbar_01.prefab"),
            new("lead_pipe", "Assets/Weapons/Gangster/SM_Wep_Pipe_01.prefab"),
            new("hand_hammer", "Assets/Weapons/Viking/SM_Wep_Hammer_01.prefab"),
            new("war_hammer", "Assets/Weapons/Viking/SM_Wep_Hammer_02.prefab"),
            new("war_axe", "Assets/Weapons/Viking/SM_Wep_Axe_01.prefab"),
            new("war_club", "Assets/Weapons/Viking/SM_Wep_CLUB.prefab"),
        ]),
    ];

    /// <summary>Gives every candidate of <paramref name="weapons"/> its source path and object name; a row naming no weapon is a fault of the table.</summary>
    public static List<WeaponDef> Apply(List<WeaponDef> weapons)
    {
        foreach (var (family, rows) in Families)
        {
            foreach (var row in rows)
            {
                int i = weapons.FindIndex(w => w.Key == row.Key);
                if (i < 0 || weapons[i].Family != family)
                {
                    throw new InvalidOperationException($"Candidate '{row.Key}' of {family} is not a weapon of that family.");
                }
                weapons[i] = weapons[i] with { SourcePath = row.Path, ObjectName = row.ObjectName ?? weapons[i].ObjectName };
            }
        }
        return weapons;
    }
}
