using System.Globalization;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// What makes a placed prop breakable, as props.json gives it: the kind of receiver ("fracturable", "door",
/// "sign", "stock", "coffin", "threepiece", "billboard", "trunk", "monument", "masonry", "sculpture", and the glass
/// and soft kinds "pane", "glasstable", "sack", "barrel", "bags", "cooler", "dispenser", the vehicle kinds "vehicle" and
/// "oldcar", the damage props "swap", "swapmulti", "addphysics", "pushphysics", "toggle", "piano", the map props
/// "propane", "detector", "autodoor", "craftdoor"), the pattern it breaks by
/// and the values the level sets on the receiver.
/// </summary>
/// <param name="Kind">One of the kinds above.</param>
/// <param name="Pattern">Name of the fragment pattern in the pattern library; null when the kind needs none.</param>
/// <param name="Health">Damage the prop absorbs before it opens or breaks.</param>
/// <param name="ExplosionScale">Above 0: the prop explodes at this scale when it breaks.</param>
/// <param name="ContainerBlastScale">Above 0: the prop's fuel-carrying parts explode at this scale.</param>
/// <param name="SwingLimit">Degrees a door leaf or a sign swings at most; 0 keeps the receiver's own limit.</param>
public sealed record PropReceiverBlock(string Kind, string? Pattern, float Health, float ExplosionScale, float ContainerBlastScale,
    float SwingLimit)
{
    public const string Fracturable = "fracturable", Door = "door", Sign = "sign", Stock = "stock", Coffin = "coffin",
        ThreePiece = "threepiece", Billboard = "billboard", Trunk = "trunk", Monument = "monument", Masonry = "masonry",
        Sculpture = "sculpture", Pane = "pane", GlassTable = "glasstable", Sack = "sack", Barrel = "barrel", Bags = "bags",
        Cooler = "cooler", Dispenser = "dispenser", Vehicle = "vehicle", OldCar = "oldcar", Swap = "swap",
        SwapMulti = "swapmulti", AddPhysics = "addphysics", PushPhysics = "pushphysics", Toggle = "toggle", Piano = "piano",
        Propane = "propane", Detector = "detector", AutoDoor = "autodoor", CraftDoor = "craftdoor";

    private static readonly string[] Kinds =
    [
        Fracturable, Door, Sign, Stock, Coffin, ThreePiece, Billboard, Trunk, Monument, Masonry, Sculpture, Pane, GlassTable, Sack,
        Barrel, Bags, Cooler, Dispenser, Vehicle, OldCar, Swap, SwapMulti, AddPhysics, PushPhysics, Toggle, Piano, Propane,
        Detector, AutoDoor, CraftDoor,
    ];

    /// <summary>Health a block without one gives its receiver.</summary>
    public const float DefaultHealth = 32f;

    /// <summary>Bit mask over the pattern's pieces that stay standing; null takes the pattern's own support pieces.</summary>
    public int? SupportPieces { get; init; }

    /// <summary>Bit mask of the assembly parts that carry fuel (a fuel container's drums).</summary>
    public int FuelInEveryFinish { get; init; }

    /// <summary>Index of the prop's loose board that is its lid, thrown off when the prop explodes; -1 for none.</summary>
    public int LidBoard { get; init; } = -1;
    /// <summary>A stock fixture whose items are a pile of timber: a hit brings the struck log and the logs above it down.</summary>
    public bool TimberPile { get; init; }
    /// <summary>A coffin's lid pattern (<see cref="Pattern"/> is its shell's); null for other kinds.</summary>
    public string? LidPattern { get; init; }

    /// <summary>Name of the prop template a closed coffin shows inside once it is broken open; null shows nothing.</summary>
    public string? Skeleton { get; init; }

    /// <summary>Bit mask of a coffin's colour variants whose copies stand open, the lid leaning beside the shell.</summary>
    public int OpenVariants { get; init; }

    /// <summary>
    /// A billboard's authored health of each piece, in order (the prop's loose boards after its stand); null when
    /// the block gives none.
    /// </summary>
    public float[]? PieceHealth { get; init; }

    /// <summary>Bit mask over a billboard's pieces (as <see cref="PieceHealth"/> counts them) that are glass.</summary>
    public int GlassPieces { get; init; }

    /// <summary>A sculpture's whole mass in kilograms, shared by its sections; 0 keeps the receiver's own.</summary>
    public float Mass { get; init; }

    /// <summary>
    /// A masonry wall keeps its collision boxes for bodies and paths and chips over a trigger hull of its mesh;
    /// without it the mesh collider replaces the boxes. A pane keeps its box solid (a shop front held by its frame);
    /// without it the pane's box becomes a trigger that shots pass through.
    /// </summary>
    public bool KeepColliders { get; init; }

    /// <summary>
    /// What a soft or liquid prop holds, for the kinds that spill: a sack's "sand" or "grain", a barrel's "water" or
    /// "wine", a dispenser's "goods" or "cash"; null for the rest.
    /// </summary>
    public string? Contents { get; init; }

    /// <summary>
    /// A sack's cloth: pairs (first triangle, end triangle) of the prop's mesh, triangle t of a pair lying at
    /// first ≤ t &lt; end; null for other kinds.
    /// </summary>
    public int[]? ClothRanges { get; init; }

    /// <summary>
    /// The parts of a sack or barrel its contents fill, in the prop's space: boxes of six numbers each (centre x, y,
    /// z, then half extents x, y, z). A barrel holds liquid between the lowest and highest of its boxes' heights.
    /// Null for other kinds.
    /// </summary>
    public Bounds[]? FilledRegions { get; init; }

    /// <summary>
    /// A rubbish bag pile's bags, one entry per bag: pairs (first triangle, end triangle) of the prop's mesh; an
    /// empty entry is the whole mesh. Null for other kinds (a "bags" prop without it is one whole-mesh bag).
    /// </summary>
    public int[][]? BagRanges { get; init; }

    /// <summary>
    /// The block's "settings" object: the values of the kinds that carry many of their own (vehicles, damage props,
    /// map props), each kind reading and checking its own; null when the block has none.
    /// </summary>
    public JsonElement? Settings { get; init; }

    /// <summary>
    /// Reads the "receiver" object of prop <paramref name="prop"/>. A bad block answers null with
    /// <paramref name="fault"/> naming the field and what is wrong with it; the prop then stays whole.
    /// </summary>
    public static PropReceiverBlock? Parse(JsonElement block, string prop, out string? fault)
    {
        fault = null;
        if (block.ValueKind != JsonValueKind.Object)
        {
            fault = "receiver: not an object";
            return null;
        }
        string? kind = TextOf(block, "kind", ref fault);
        if (fault is null && Array.IndexOf(Kinds, kind) < 0)
        {
            fault = kind is null ? "kind: missing" : $"kind: '{kind}' is not one of {string.Join(", ", Kinds)}";
        }
        string? pattern = TextOf(block, "pattern", ref fault);
        if (fault is null && kind == Fracturable && string.IsNullOrEmpty(pattern))
        {
            fault = "pattern: missing";
        }
        float health = NumberOf(block, "health", DefaultHealth, positive: true, ref fault);
        float explosion = NumberOf(block, "explosionScale", 0f, positive: false, ref fault);
        float container = NumberOf(block, "containerBlastScale", 0f, positive: false, ref fault);
        float swing = NumberOf(block, "swingLimit", 0f, positive: false, ref fault);
        if (fault is null && swing > 180f)
        {
            fault = $"swingLimit: {Show(swing)} is above 180";
        }
        int? support = MaskOf(block, "supportPieces", ref fault);
        int fuel = MaskOf(block, "fuelInEveryFinish", ref fault) ?? 0;
        int lid = MaskOf(block, "lidBoard", ref fault) ?? -1;
        if (fault is null && lid < -1)
        {
            fault = "lidBoard: not a board index";
        }
        bool timber = FlagOf(block, "timberPile", ref fault);
        string? lidPattern = TextOf(block, "lidPattern", ref fault);
        string? skeleton = TextOf(block, "skeleton", ref fault);
        int open = MaskOf(block, "openVariants", ref fault) ?? 0;
        float[]? pieces = HealthsOf(block, "pieceHealth", ref fault);
        int glass = MaskOf(block, "glassPieces", ref fault) ?? 0;
        float mass = NumberOf(block, "mass", 0f, positive: false, ref fault);
        bool keepColliders = FlagOf(block, "keepColliders", ref fault);
        string? contents = TextOf(block, "contents", ref fault);
        int[]? cloth = ClothRangesOf(block, "clothRanges", ref fault);
        Bounds[]? filled = FilledRegionsOf(block, "filledRegions", ref fault);
        int[][]? bags = RangesOf(block, "bags", ref fault);
        JsonElement? settings = null;
        if (fault is null && block.TryGetProperty("settings", out var set) && set.ValueKind != JsonValueKind.Null)
        {
            if (set.ValueKind != JsonValueKind.Object)
            {
                fault = "settings: not an object";
            }
            else
            {
                settings = set.Clone();
            }
        }
        if (fault is not null)
        {
            return null;
        }
        return new PropReceiverBlock(kind!, pattern, health, explosion, container, swing)
        {
            SupportPieces = support,
            FuelInEveryFinish = fuel,
            LidBoard = lid,
            TimberPile = timber,
            LidPattern = lidPattern,
            Skeleton = skeleton,
            OpenVariants = open,
            PieceHealth = pieces,
            GlassPieces = glass,
            Mass = mass,
            KeepColliders = keepColliders,
            Contents = contents,
            ClothRanges = cloth,
            FilledRegions = filled,
            BagRanges = bags,
            Settings = settings,
        };
    }

    /// <summary>The warning for a block <see cref="Parse"/> refused.</summary>
    public static string Refused(string prop, string fault) =>
        $"Prop '{prop}' has a bad receiver block ({fault}); the prop stays whole.";

    private static string? TextOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e) || e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            fault = $"{field}: not a text";
            return null;
        }
        return e.GetString();
    }

    private static float NumberOf(JsonElement block, string field, float missing, bool positive, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return missing;
        }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
        {
            fault = $"{field}: not a number";
            return missing;
        }
        if (positive ? v <= 0f : v < 0f)
        {
            fault = $"{field}: {Show(v)} is {(positive ? "not above 0" : "below 0")}";
            return missing;
        }
        return v;
    }

    private static int? MaskOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v) || v < 0 || v > uint.MaxValue)
        {
            fault = $"{field}: not a 32-bit mask";
            return null;
        }
        return unchecked((int)(uint)v);
    }

    private static bool FlagOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return false;
        }
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            fault = $"{field}: not true or false";
            return false;
        }
        return e.GetBoolean();
    }

    private static float[]? HealthsOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            fault = $"{field}: not a list";
            return null;
        }
        var healths = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float v) || !float.IsFinite(v) || v <= 0f)
            {
                fault = $"{field}: entry {i} is not a number above 0";
                return null;
            }
            healths[i++] = v;
        }
        return healths;
    }

    private static int[]? ClothRangesOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            fault = $"{field}: not a list";
            return null;
        }
        var ranges = new int[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int v))
            {
                fault = $"{field}: entry {i} is not a triangle number";
                return null;
            }
            ranges[i++] = v;
        }
        return ranges;
    }

    private static Bounds[]? FilledRegionsOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() % 6 != 0)
        {
            fault = $"{field}: not a list of boxes of six numbers";
            return null;
        }
        var numbers = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float v) || !float.IsFinite(v))
            {
                fault = $"{field}: entry {i} is not a number";
                return null;
            }
            numbers[i++] = v;
        }
        var boxes = new Bounds[numbers.Length / 6];
        for (int b = 0; b < boxes.Length; b++)
        {
            int k = 6 * b;
            boxes[b] = new Bounds(new System.Numerics.Vector3(numbers[k], numbers[k + 1], numbers[k + 2]),
                2f * new System.Numerics.Vector3(numbers[k + 3], numbers[k + 4], numbers[k + 5]));
        }
        return boxes;
    }

    private static int[][]? RangesOf(JsonElement block, string field, ref string? fault)
    {
        if (fault is not null || !block.TryGetProperty(field, out var e))
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            fault = $"{field}: not a list";
            return null;
        }
        var all = new int[e.GetArrayLength()][];
        int i = 0;
        foreach (var entry in e.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Array)
            {
                fault = $"{field}: entry {i} is not a list of triangle numbers";
                return null;
            }
            var ranges = new int[entry.GetArrayLength()];
            int k = 0;
            foreach (var n in entry.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int v))
                {
                    fault = $"{field}: entry {i} is not a list of triangle numbers";
                    return null;
                }
                ranges[k++] = v;
            }
            all[i++] = ranges;
        }
        return all;
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>
/// Adds the receiver a prop's block names to a placed copy: a <see cref="FracturableScenery"/> over the prop's
/// renderer and colliders for "fracturable"; doors and signs are hung by <see cref="AttachDoor"/> and
/// <see cref="AttachSign"/>. A prop whose pattern is missing stays whole (the pattern library has warned).
/// </summary>
internal static partial class PropReceivers
{
    // The receivers' caches hold templates, meshes, materials and prototype objects of one run: the runtime's reset
    // drops them, so nothing of a finished run stays reachable and the next run builds its own.
    static PropReceivers()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            loadChecks.Clear();
            bagPlastics.Clear();
            jugs.Clear();
            noteStreams.Clear();
            Fingerposts.Clear();
            tableGlass = null;
            windowGlass = null;
        });
    }

    /// <summary>Gives <paramref name="root"/>, a copy of <paramref name="template"/> just built, its receiver.</summary>
    public static void Attach(SceneObject root, PropTemplate template, MeshRenderer renderer)
    {
        if (template.Receiver is not { } block)
        {
            return;
        }
        switch (block.Kind)
        {
            case PropReceiverBlock.Fracturable:
                AttachFracturable(root, renderer, block);
                break;
            case PropReceiverBlock.Door:
                AttachDoor(root, template, block);
                break;
            case PropReceiverBlock.Sign:
                AttachSign(root, template, block);
                break;
            case PropReceiverBlock.Stock:
                AttachStock(root, template, renderer, block);
                break;
            case PropReceiverBlock.Coffin:
                AttachCoffin(root, template, block);
                break;
            case PropReceiverBlock.ThreePiece:
                AttachThreePiece(root, template, block);
                break;
            case PropReceiverBlock.Billboard:
                AttachBillboard(root, template, block);
                break;
            case PropReceiverBlock.Trunk:
                AttachTrunk(root, template, renderer, block);
                break;
            case PropReceiverBlock.Monument:
                AttachMonument(root, template, renderer, block);
                break;
            case PropReceiverBlock.Masonry:
                AttachMasonry(root, template, renderer, block);
                break;
            case PropReceiverBlock.Sculpture:
                AttachSculpture(root, template, renderer, block);
                break;
            case PropReceiverBlock.Pane:
                AttachPane(root, template, renderer, block);
                break;
            case PropReceiverBlock.GlassTable:
                AttachGlassTable(root, template, renderer, block);
                break;
            case PropReceiverBlock.Sack:
                AttachSack(root, template, renderer, block);
                break;
            case PropReceiverBlock.Barrel:
                AttachBarrel(root, template, renderer, block);
                break;
            case PropReceiverBlock.Bags:
                AttachBags(root, template, renderer, block);
                break;
            case PropReceiverBlock.Cooler:
                AttachCooler(root, template, renderer, block);
                break;
            case PropReceiverBlock.Dispenser:
                AttachDispenser(root, template, renderer, block);
                break;
            case PropReceiverBlock.Vehicle:
                AttachVehicle(root, template, renderer, block);
                AttachVehicleCargo(root, template, renderer, block);
                break;
            case PropReceiverBlock.OldCar:
                AttachOldCar(root, template, renderer, block);
                break;
            case PropReceiverBlock.Piano: AttachPiano(root, template, renderer, block); break;
            case PropReceiverBlock.Swap:
            case PropReceiverBlock.SwapMulti:
            case PropReceiverBlock.AddPhysics:
            case PropReceiverBlock.PushPhysics:
            case PropReceiverBlock.Toggle:
                AttachDamageProp(root, template, renderer, block);
                break;
            case PropReceiverBlock.Propane:
            case PropReceiverBlock.Detector:
            case PropReceiverBlock.AutoDoor:
            case PropReceiverBlock.CraftDoor:
                AttachMapProp(root, template, renderer, block);
                break;
        }
    }

    static partial void AttachDoor(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachSign(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachStock(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachCoffin(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachThreePiece(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachBillboard(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachTrunk(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachMonument(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachMasonry(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachSculpture(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachPane(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachGlassTable(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachSack(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachBarrel(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachBags(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachCooler(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachDispenser(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachVehicle(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachVehicleCargo(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachOldCar(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachDamageProp(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachPiano(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    static partial void AttachMapProp(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block);

    private static void AttachFracturable(SceneObject root, MeshRenderer renderer, PropReceiverBlock block)
    {
        // A colour variant after the first breaks into pieces of its own colours ("NAME#1") when the library has them.
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        if (!(variant > 0 && SceneryPatterns.TryGet($"{block.Pattern}#{variant}", out var entry)) && !SceneryPatterns.TryGet(block.Pattern!, out entry))
        {
            return;
        }
        var prop = root.AddComponent<FracturableScenery>();
        prop.pattern = entry.Pattern;
        prop.intact = renderer;
        prop.hitColliders = root.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        prop.health = block.Health;
        prop.supportPieces = block.SupportPieces ?? entry.SupportPieces;
        prop.explosionScale = block.ExplosionScale;
        prop.containerBlastScale = block.ContainerBlastScale;
        prop.fuelInEveryFinish = block.FuelInEveryFinish;
        prop.grillLid = Lid(root, block);
    }
}
