using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Props;

/// <summary>Palette slots scenery meshes are coloured with; each prop variant supplies the ten colours.</summary>
internal static class PropSlots
{
    public const byte Wood = 0;
    public const byte WoodDark = 1;
    public const byte Stone = 2;
    public const byte Metal = 3;
    public const byte Roof = 4;
    /// <summary>Painted parts (shutters, doors, car body): the colour that differs most between variants.</summary>
    public const byte Paint = 5;
    public const byte Plaster = 6;
    public const byte Dark = 7;
    public const byte Trim = 8;
    public const byte Foliage = 9;

    /// <summary>
    /// Bare wood of cut and broken faces, not a palette colour: drawn white with the scenery atlas' raw-wood texel.
    /// </summary>
    public const byte RawWood = 10;

    /// <summary>Bare sapwood, not a palette colour: drawn white with the scenery atlas' sapwood texel.</summary>
    public const byte Sapwood = 11;

    public static readonly string[] Names = ["wood", "woodDark", "stone", "metal", "roof", "paint", "plaster", "dark", "trim", "foliage"];
}

/// <summary>A solid box that blocks movement, in the prop's space (rotation about the box centre).</summary>
internal sealed record PropBox(DVec3 Center, DVec3 Size, DQuat Rotation)
{
    public PropBox(DVec3 center, DVec3 size) : this(center, size, DQuat.Identity)
    {
    }
}

/// <summary>
/// One scenery template: a mesh modelled with its base at y = 0 around the origin (+Z is its front), the
/// boxes it collides with, and one or more colour variants.
/// </summary>
internal sealed record PropDef(string Name, string Category, MeshBuilder Mesh, IReadOnlyList<PropBox> Colliders, IReadOnlyList<string[]> Palettes)
{
    /// <summary>Surface kind for hit effects ("Wood", "Stone", "Metal", "Foliage", "Dirt").</summary>
    public string Material { get; init; } = "Wood";

    /// <summary>Radius in metres kept free around the prop when maps scatter things.</summary>
    public double Footprint { get; init; } = 1;

    /// <summary>
    /// Radius in metres of what touches the ground (a trunk, a plinth); maps sink the prop to the lowest ground
    /// under it. Negative means 0.6 × <see cref="Footprint"/>.
    /// </summary>
    public double BaseRadius { get; init; } = -1;

    /// <summary>The ground-contact radius actually used.</summary>
    public double ContactRadius => BaseRadius >= 0 ? BaseRadius : Footprint * 0.6;

    /// <summary>True for buildings a unit can walk into through a door.</summary>
    public bool Enterable { get; init; }

    /// <summary>
    /// The separate boards of a plank prop, for taking it apart board by board; empty for other props. The
    /// whole prop still draws and collides with <see cref="Mesh"/> and <see cref="Colliders"/>.
    /// </summary>
    public IReadOnlyList<PropBoardDef> Boards { get; init; } = [];

    /// <summary>What makes a placed copy breakable; null keeps it whole.</summary>
    public PropReceiverDef? Receiver { get; init; }

    /// <summary>A placed copy also collides with <see cref="Mesh"/> itself (a vehicle's hull over boxes inside it).</summary>
    public bool HullCollider { get; init; }
}

/// <summary>
/// The receiver block of a breakable prop: its kind ("fracturable", "door", "sign"), the fragment pattern it breaks
/// by and the values set on the receiver. <see cref="SupportPieces"/> null keeps the pattern's own support pieces.
/// </summary>
internal sealed record PropReceiverDef(string Kind, string? Pattern)
{
    public double Health { get; init; } = 32;

    public double ExplosionScale { get; init; }

    public double ContainerBlastScale { get; init; }

    /// <summary>Degrees a door leaf or sign swings at most; 0 keeps the receiver's own limit.</summary>
    public double SwingLimit { get; init; }

    public int? SupportPieces { get; init; }

    /// <summary>Bit mask of the assembly parts that carry fuel.</summary>
    public int FuelInEveryFinish { get; init; }

    /// <summary>Index of the loose board that is the prop's lid, thrown off when the prop explodes; -1 for none.</summary>
    public int LidBoard { get; init; } = -1;
    /// <summary>A stock fixture whose items are a pile of timber (the struck log and the logs above it come down).</summary>
    public bool TimberPile { get; init; }
    /// <summary>A coffin's lid pattern (its shell's is <see cref="Pattern"/>); null for other kinds.</summary>
    public string? LidPattern { get; init; }

    /// <summary>Name of the prop a closed coffin shows inside once it is broken open; null shows nothing.</summary>
    public string? Skeleton { get; init; }

    /// <summary>Bit mask of a coffin's colour variants whose copies stand open, the lid leaning beside the shell.</summary>
    public int OpenVariants { get; init; }
    /// <summary>
    /// A billboard's authored health of each piece, in order: the prop's loose boards after the first (the stand),
    /// one value each; null for other kinds.
    /// </summary>
    public IReadOnlyList<double>? PieceHealth { get; init; }

    /// <summary>Bit mask over a billboard's pieces (as <see cref="PieceHealth"/> counts them) that are glass.</summary>
    public int GlassPieces { get; init; }

    /// <summary>A sculpture's whole mass in kilograms, shared by its sections; 0 keeps the receiver's own.</summary>
    public double Mass { get; init; }
    /// <summary>
    /// A masonry wall keeps its collision boxes for bodies and paths; its chip surface is then a trigger over the
    /// mesh. Without it the mesh replaces the boxes. A pane keeps its box solid; without it the box is a trigger.
    /// </summary>
    public bool KeepColliders { get; init; }

    /// <summary>What a sack, barrel or dispenser holds ("sand", "grain", "water", "wine", "goods", "cash"); null for the rest.</summary>
    public string? Contents { get; init; }

    /// <summary>A sack's cloth: pairs (first triangle, end triangle) of the prop's mesh; null for other kinds.</summary>
    public IReadOnlyList<int>? ClothRanges { get; init; }

    /// <summary>
    /// The boxes a sack's or barrel's contents fill, in the prop's space (centre, half extents); a barrel holds
    /// liquid between their lowest and highest heights. Null for other kinds.
    /// </summary>
    public IReadOnlyList<(DVec3 Center, DVec3 Extents)>? FilledRegions { get; init; }

    /// <summary>
    /// A rubbish bag pile's bags: per bag, pairs (first triangle, end triangle) of the prop's mesh; null for other
    /// kinds and for a single bag of the whole mesh.
    /// </summary>
    public IReadOnlyList<int[]>? BagRanges { get; init; }

    /// <summary>
    /// The values of the kinds that carry many of their own (vehicles, damage props, map props): written as
    /// the block's "settings" object, each value a number, a text, a flag, or a list or object of those. Null writes
    /// none.
    /// </summary>
    public IReadOnlyDictionary<string, object>? Settings { get; init; }

    /// <summary>A breakable prop of the named pattern.</summary>
    public static PropReceiverDef Fracturable(string pattern) => new("fracturable", pattern);
}

/// <summary>Hex colours of the ten prop slots, in slot order.</summary>
internal static class PropPalette
{
    public static string[] Of(string wood = "#8a6a46", string woodDark = "#5c4430", string stone = "#9a958a",
        string metal = "#6e747a", string roof = "#8c3f30", string paint = "#4d6a7c", string plaster = "#d6cbb2",
        string dark = "#2e2a27", string trim = "#e6dfcc", string foliage = "#4d7a3a") =>
        [wood, woodDark, stone, metal, roof, paint, plaster, dark, trim, foliage];
}
