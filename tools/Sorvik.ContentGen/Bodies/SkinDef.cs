namespace Sorvik.ContentGen.Bodies;

/// <summary>A weapon a skin may carry and its draw weight.</summary>
internal readonly record struct WeightedWeapon(string Key, int Weight);

/// <summary>One concrete unit appearance: dressed body pieces, palette and weapons.</summary>
internal sealed record SkinDef(string Id, string EnglishName, string Description, Palette Palette, BodyParts Parts)
{
    /// <summary>What covers the head, for pickers and headgear logic ("none" when bare).</summary>
    public string Headgear { get; init; } = "none";

    /// <summary>What is worn on the torso ("clothes" when nothing special).</summary>
    public string TorsoGear { get; init; } = "clothes";

    public IReadOnlyList<WeightedWeapon> Weapons { get; init; } = [];

    /// <summary>Surface kind of the body for hit effects.</summary>
    public string Material { get; init; } = "Flesh";

    /// <summary>Death voice: Male, Female or Zombie.</summary>
    public string DeathSound { get; init; } = "Male";

    /// <summary>Hit points.</summary>
    public double Hp { get; init; } = 100;

    public bool AllowFists { get; init; } = true;
}

/// <summary>A skin collection: one era or faction style with its skins.</summary>
internal sealed record CollectionDef(string Id, string EnglishName, IReadOnlyList<SkinDef> Skins)
{
    /// <summary>Units of this collection turn their victims into zombies.</summary>
    public bool ZombifiesVictims { get; init; }

    /// <summary>The collection's random skin comes first (skin id 0) instead of after its skins.</summary>
    public bool RandomSkinFirst { get; init; }
}
