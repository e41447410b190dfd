using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>A body piece of a skin: the mesh drawn on one bone, in that bone's space.</summary>
public sealed record SkinPiece(string Bone, PieceMesh Mesh);

/// <summary>
/// A worn item that is its own child object of a bone (headgear), so it can come off; <paramref name="Policy"/>
/// holds its hit rules when the skin authors them.
/// </summary>
public sealed record SkinAttachment(string Name, string Bone, PieceMesh Mesh, SkinAttachmentPolicy? Policy = null);

/// <summary>
/// The authored hit rules of a worn item: how hits on it are treated, the body zone (bone) it covers, whether a
/// protective piece covers every hit on that zone, its damage multiplier (at least 0), whether impacts may knock
/// it off, and its surface kind.
/// </summary>
public sealed record SkinAttachmentPolicy(CharacterAttachmentHitRole Role, string Zone, bool ProtectsWholeZone, float Multiplier, bool Detachable,
    MaterialBase.MaterialName Material);

/// <summary>A weapon a skin may carry, by key, with its draw weight.</summary>
public readonly record struct WeightedWeaponKey(string Key, int Weight);

/// <summary>One unit appearance: palette, body pieces, worn items and the weapons it may carry.</summary>
public sealed class SkinDefinition
{
    internal SkinDefinition(string collection, string id)
    {
        Collection = collection;
        Id = id;
    }

    /// <summary>Id of the collection that holds this skin.</summary>
    public string Collection { get; }

    /// <summary>Stable identifier ("knight_plate").</summary>
    public string Id { get; }

    /// <summary>Display name as a localisation key ("$$skin_" + id).</summary>
    public string Name { get; internal set; } = "";

    /// <summary>English display name for tools and logs.</summary>
    public string EnglishName { get; internal set; } = "";

    /// <summary>One-line English description for pickers and tools.</summary>
    public string Description { get; internal set; } = "";

    /// <summary>What covers the head ("none" when bare).</summary>
    public string Headgear { get; internal set; } = "none";

    /// <summary>What is worn on the torso ("clothes" when nothing special).</summary>
    public string TorsoGear { get; internal set; } = "clothes";

    /// <summary>Surface kind of the body ("Flesh", "Flesh_Green").</summary>
    public string Material { get; internal set; } = "Flesh";

    /// <summary>Death voice: "Male", "Female" or "Zombie".</summary>
    public string DeathSound { get; internal set; } = "Male";

    /// <summary>The surface kind of <see cref="Material"/>.</summary>
    public MaterialBase.MaterialName SurfaceKind { get; internal set; } = MaterialBase.MaterialName.Flesh;

    /// <summary>The death voice of <see cref="DeathSound"/>.</summary>
    public Death_Sound_Type DeathVoice { get; internal set; } = Death_Sound_Type.Male;

    /// <summary>The skin's own team.</summary>
    public AiEnums.Team Team { get; internal set; } = AiEnums.Team.None;

    /// <summary>Teams a unit of this skin counts as friends (without a team override).</summary>
    public IReadOnlyList<AiEnums.Team> Friends { get; internal set; } = [];

    /// <summary>Teams a unit of this skin attacks (without a team override).</summary>
    public IReadOnlyList<AiEnums.Team> Hates { get; internal set; } = [];

    /// <summary>Attack behaviour without a team override.</summary>
    public AiEnums.AttackBehaviour AttackBehaviour { get; internal set; } = AiEnums.AttackBehaviour.Passive;

    /// <summary>Walking speed factor. Default 1.</summary>
    public float WalkSpeedScale { get; internal set; } = 1;

    /// <summary>Melee strength factor. Default 1.</summary>
    public float MeleeStrengthScale { get; internal set; } = 1;

    /// <summary>Tint of wound and blood decals; opaque black is no tint.</summary>
    public Color DecalTint { get; internal set; } = Color.Black;

    /// <summary>Hit points. Default 100.</summary>
    public float Hp { get; internal set; } = 100;

    /// <summary>The skin may go unarmed.</summary>
    public bool AllowFists { get; internal set; } = true;

    /// <summary>Ten colours by slot; the accent entry is the default team colour.</summary>
    public Color[] Palette { get; internal set; } = [];

    /// <summary>Body pieces, at most one per bone; finger bones and attachment points carry none.</summary>
    public IReadOnlyList<SkinPiece> Pieces { get; internal set; } = [];

    /// <summary>Worn items built as their own child objects (the "Headgear").</summary>
    public IReadOnlyList<SkinAttachment> Attachments { get; internal set; } = [];

    /// <summary>Weapons in authored order with draw weights.</summary>
    public IReadOnlyList<WeightedWeaponKey> Weapons { get; internal set; } = [];

    /// <summary>The accent colour used when a unit has no team colour.</summary>
    public Color DefaultAccent => Palette[SkinPalette.AccentSlot];

    public override string ToString() => Id;
}

/// <summary>A style of units (an era or faction) and its skins, indexed by skin id position.</summary>
public sealed class SkinCollectionDefinition
{
    internal SkinCollectionDefinition(string id, string name, string englishName, bool zombifiesVictims, IReadOnlyList<SkinDefinition> skins,
        bool randomSkinFirst = false)
    {
        RandomSkinFirst = randomSkinFirst;
        Id = id;
        Name = name;
        EnglishName = englishName;
        ZombifiesVictims = zombifiesVictims;
        Skins = skins;
    }

    /// <summary>Stable identifier ("knights").</summary>
    public string Id { get; }

    /// <summary>Display name as a localisation key.</summary>
    public string Name { get; }

    /// <summary>English display name for tools and logs.</summary>
    public string EnglishName { get; }

    /// <summary>Units of this collection turn their victims into zombies.</summary>
    public bool ZombifiesVictims { get; }

    /// <summary>The content skins in order. The game's skin ids number them after the random skin when <see cref="RandomSkinFirst"/> is set, else from 0.</summary>
    public IReadOnlyList<SkinDefinition> Skins { get; }

    /// <summary>The collection's random skin is skin id 0 and its content skins follow it (the zombies, whose rise looks for it there).</summary>
    public bool RandomSkinFirst { get; }

    public override string ToString() => Id;
}
