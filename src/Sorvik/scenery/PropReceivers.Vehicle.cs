/*
 * Turns the settings of a vehicle's receiver block into a configured VehicleCombustion on a placed
 * prop, or leaves the prop whole when block and prop do not fit together. AttachVehicle has
 * VehicleFault judge the block, then runs it again to collect the values and copies them onto the
 * new component. VehicleFault passes the JSON to ReadVehicle and afterwards tests the result
 * against the prop's children, colliders and the prop catalogue. The small readers under
 * ReadVehicle share one convention: null means success, a text is the fault, and the ref target is
 * written only on success.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Scenery;

/// <summary>Vehicle wrecks: a <see cref="VehicleCombustion"/> over the prop's panels, wheels and fuel.</summary>
internal static partial class PropReceivers
{
    /// <summary>Wheel name endings of a vehicle's four road wheels.</summary>
    public static readonly string[] WheelSuffixes = ["_Wheel_FL", "_Wheel_FR", "_Wheel_RL", "_Wheel_RR"];

    /// <summary>Finds a generated effect by name (the flame and smoke of wrecks); none leaves the effect out.</summary>
    public static Func<string, ObjectTemplate?>? VehicleEffects { get; set; }

    /// <summary>What a vehicle block's settings give its wreck, keyed by the wreck's field names.</summary>
    internal sealed class VehicleSettings
    {
        /// <summary>
        /// The initial values here are what a wreck gets for a setting its block leaves out.
        /// AttachVehicle copies numbers, vectors and flags across whether or not the block gave
        /// them, so these defaults also replace whatever VehicleCombustion starts with.
        /// </summary>
        public float ignitionDamage = 185f, fuelCellWidth = 0.175f;
        public Bounds ignitionZone;
        public Vector3 engineFacing, fuelCellMount;
        public Quaternion fuelCellRotation = Quaternion.Identity;
        public Bounds[]? exposedFuelRegions;
        public VehicleCombustion.TriangleRange[]? exposedFuelTriangles;
        public bool surfaceFireOnly, blastDamageOnly;
        public string? fuelCell, fuelCellTemplate, burnShader, flameTemplate, smokeTemplate;
    }

    /// <summary>
    /// Makes a placed prop a vehicle wreck: its settings give the engine bay, the engine's facing, the fuel cell (a
    /// child named by "fuelCell", marked as a reservoir), the hull's fuel regions and triangles, the burn program and
    /// the flame and smoke effects. A prop whose block fails the check (see <see cref="VehicleFault"/>) stays whole,
    /// with one warning naming the prop and the check.
    /// </summary>
    static partial void AttachVehicle(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        VehicleSettings? values = null;
        // The lambdas are static and capture nothing, so root and block travel as the state tuple,
        // and the settings read during the check are discarded.
        if (!PassesCheck(t, (root, block), static s => VehicleFault(s.root, s.block, out _),
                static (name, fault) => $"Vehicle prop '{name}' failed its check ({fault}); it stays whole."))
        {
            return;
        }
        // Reads the block a second time, now for its values. The result is non-null because
        // VehicleFault assigns it before any return.
        VehicleFault(root, block, out values);
        var wreck = root.AddComponent<VehicleCombustion>();
        wreck.ignitionDamage = values!.ignitionDamage;
        wreck.ignitionZone = values.ignitionZone;
        wreck.engineFacing = values.engineFacing;
        wreck.fuelCellMount = values.fuelCellMount;
        wreck.fuelCellRotation = values.fuelCellRotation;
        wreck.fuelCellWidth = values.fuelCellWidth;
        wreck.exposedFuelRegions = values.exposedFuelRegions;
        wreck.exposedFuelTriangles = values.exposedFuelTriangles;
        wreck.surfaceFireOnly = values.surfaceFireOnly;
        wreck.blastDamageOnly = values.blastDamageOnly;
        wreck.burnShader = values.burnShader is { } program ? Shader.Find(program) : null;
        // VehicleEffects is called during attachment, so it must be set before the prop is placed;
        // setting it later does not reach wrecks already attached. An unset finder and an unnamed
        // effect both give null.
        wreck.flameTemplate = values.flameTemplate is { } flame ? VehicleEffects?.Invoke(flame) : null;
        wreck.smokeTemplate = values.smokeTemplate is { } smoke ? VehicleEffects?.Invoke(smoke) : null;
        if (values.fuelCellTemplate is { } cellProp && PropCatalog.TryGet(cellProp, out var cellTemplate))
        {
            wreck.fuelCellTemplate = cellTemplate.GetTemplate(0);
        }
        // The reservoir marker goes on the object that carries the name, which can be the
        // vehicle's root, since FindChild tests the root first.
        if (values.fuelCell is { } cellName && FindChild(root.Transform, cellName) is { } cell)
        {
            cell.SceneObject.AddComponent<VehicleFuelReservoir>();
            wreck.fuelCell = cell;
        }
    }

    /// <summary>
    /// What is wrong with a vehicle block over <paramref name="root"/>, naming the field, or null when it holds
    /// together: numbers and vectors of the right shapes, a fuel cell child that exists, fuel triangle ranges
    /// ascending over a mesh collider on the vehicle itself, and road wheels that can be hit.
    /// </summary>
    internal static string? VehicleFault(SceneObject root, PropReceiverBlock block, out VehicleSettings values)
    {
        // Assigned before the first return so that callers receive an object even on a fault; it
        // then holds the settings read up to that point.
        values = new VehicleSettings();
        // A block without settings is still valid: the defaults stand, and the wheel check below
        // still runs.
        if (block.Settings is { } settings)
        {
            if (settings.ValueKind != JsonValueKind.Object)
            {
                return "settings: not an object";
            }
            if (ReadVehicle(settings, values) is { } fault)
            {
                return fault;
            }
        }
        if (values.fuelCell is { } cell && FindChild(root.Transform, cell) is null)
        {
            return $"fuelCell: the prop has no part '{cell}'";
        }
        if (values.fuelCellTemplate is { } cellProp && !PropCatalog.TryGet(cellProp, out _))
        {
            return $"fuelCellTemplate: there is no prop '{cellProp}'";
        }
        // An empty list passes here without needing a mesh collider, because it names no
        // triangles.
        if (values.exposedFuelTriangles is { Length: > 0 } ranges)
        {
            // Looks on the root object only; a mesh collider on a child does not satisfy this.
            if (root.GetComponent<MeshCollider>() is null)
            {
                return "exposedFuelTriangles: the vehicle has no hull mesh collider";
            }
            for (int i = 0; i < ranges.Length; i++)
            {
                // Last counts as part of its range, so neighbours may touch but not share a
                // triangle: (0, 5) then (6, 9) passes, while (0, 5) then (5, 9) fails as range 1
                // because 5 <= 5. A single triangle such as (4, 4) is allowed.
                if (ranges[i].First < 0 || ranges[i].Last < ranges[i].First || (i > 0 && ranges[i].First <= ranges[i - 1].Last))
                {
                    return $"exposedFuelTriangles: range {i} is not ascending";
                }
            }
        }
        // Inactive parts are included, so a hidden wheel without a collider also fails the check.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var name = renderers[i].SceneObject.Name;
            for (int k = 0; k < WheelSuffixes.Length; k++)
            {
                // The collider must sit on the same object as the wheel's renderer. Only renderers
                // whose names end in a wheel suffix are tested, so a vehicle with no such parts
                // passes.
                if (name.EndsWith(WheelSuffixes[k], StringComparison.OrdinalIgnoreCase) && renderers[i].SceneObject.GetComponent<Collider>() is null)
                {
                    return $"wheels: '{name}' has no collider";
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the settings in document order and stops at the first fault, leaving earlier values in
    /// place. Names are case-sensitive and an unknown one is a fault, so a misspelt setting is
    /// reported instead of silently keeping its default. If a name occurs twice, the later value
    /// wins. A JSON null is not treated as absent: each reader refuses it.
    /// </summary>
    private static string? ReadVehicle(JsonElement s, VehicleSettings v)
    {
        foreach (var p in s.EnumerateObject())
        {
            var e = p.Value;
            string? fault = p.Name switch
            {
                "ignitionDamage" => Positive(e, ref v.ignitionDamage),
                "fuelCellWidth" => Positive(e, ref v.fuelCellWidth),
                "ignitionZone" => Box(e, ref v.ignitionZone),
                "engineFacing" => Vector(e, ref v.engineFacing),
                "fuelCellMount" => Vector(e, ref v.fuelCellMount),
                "fuelCellRotation" => Rotation(e, ref v.fuelCellRotation),
                "exposedFuelRegions" => Boxes(e, ref v.exposedFuelRegions),
                "exposedFuelTriangles" => Ranges(e, ref v.exposedFuelTriangles),
                "surfaceFireOnly" => Flag(e, ref v.surfaceFireOnly),
                "blastDamageOnly" => Flag(e, ref v.blastDamageOnly),
                "fuelCell" => Text(e, ref v.fuelCell),
                "fuelCellTemplate" => Text(e, ref v.fuelCellTemplate),
                // The vehicle's load, read by the cargo's own receiver.
                "cargo" => null,
                "burnShader" => Text(e, ref v.burnShader),
                "flameTemplate" => Text(e, ref v.flameTemplate),
                "smokeTemplate" => Text(e, ref v.smokeTemplate),
                _ => "not a vehicle setting",
            };
            if (fault is not null)
            {
                // Faults gain their prefix on the way out, for example "exposedFuelRegions: box 1:
                // not a box of six numbers".
                return $"{p.Name}: {fault}";
            }
        }
        return null;
    }

    private static string? Positive(JsonElement e, ref float value)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test is needed since a value too large for a float, such as 1e40, can be read as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f) || !(f > 0f))
        {
            return "not a positive number";
        }
        value = f;
        return null;
    }

    private static string? Flag(JsonElement e, ref bool value)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return "not true or false";
        }
        value = e.GetBoolean();
        return null;
    }

    private static string? Text(JsonElement e, ref string? value)
    {
        // Empty text is refused, so a non-null name always has at least one character when it
        // reaches the lookups.
        if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString()))
        {
            return "not a name";
        }
        value = e.GetString();
        return null;
    }

    // A list of exactly count finite numbers.
    private static bool Numbers(JsonElement e, Span<float> into)
    {
        // The span's length sets the required count: the caller asks for three, four or six
        // numbers by the size of its buffer.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
        {
            return false;
        }
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                // The buffer may be partly filled by now; callers drop it when this returns false.
                return false;
            }
            into[i++] = f;
        }
        return true;
    }

    private static string? Vector(JsonElement e, ref Vector3 value)
    {
        Span<float> n = stackalloc float[3];
        if (!Numbers(e, n))
        {
            return "not three numbers";
        }
        value = new Vector3(n[0], n[1], n[2]);
        return null;
    }

    private static string? Rotation(JsonElement e, ref Quaternion value)
    {
        Span<float> n = stackalloc float[4];
        if (!Numbers(e, n))
        {
            return "not four numbers";
        }
        var q = new Quaternion(n[0], n[1], n[2], n[3]);
        // Normalizing divides by the length, so a quaternion with almost none has no usable
        // direction. The limit is on the squared length, which puts the smallest accepted length
        // at about 0.0001.
        if (!(q.LengthSquared() > 1e-8f))
        {
            return "not a rotation";
        }
        // Input need not be of unit length: 0, 0, 0, 2 becomes the identity 0, 0, 0, 1.
        value = Quaternion.Normalize(q);
        return null;
    }

    // A box of six numbers: centre x, y, z, then half extents x, y, z (none negative).
    private static string? Box(JsonElement e, ref Bounds value)
    {
        Span<float> n = stackalloc float[6];
        if (!Numbers(e, n) || n[3] < 0f || n[4] < 0f || n[5] < 0f)
        {
            return "not a box of six numbers";
        }
        // Bounds takes the full size, so the half extents are doubled: 0, 1, 2, 0.5, 0.5, 1 gives
        // centre (0, 1, 2) and size (1, 1, 2). Zero extents are accepted.
        value = new Bounds(new Vector3(n[0], n[1], n[2]), 2f * new Vector3(n[3], n[4], n[5]));
        return null;
    }

    private static string? Boxes(JsonElement e, ref Bounds[]? value)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return "not a list of boxes";
        }
        var list = new Bounds[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The index has already moved on when a fault is reported, hence i - 1 for the
            // zero-based box number below.
            if (Box(x, ref list[i++]) is { } fault)
            {
                return $"box {i - 1}: {fault}";
            }
        }
        // Handed over only once the whole list is good; an empty list gives an empty array, not
        // null.
        value = list;
        return null;
    }

    /// <summary>
    /// Checks only that each entry is a pair of whole numbers; VehicleFault checks their order
    /// afterwards.
    /// </summary>
    private static string? Ranges(JsonElement e, ref VehicleCombustion.TriangleRange[]? value)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return "not a list of triangle ranges";
        }
        var list = new VehicleCombustion.TriangleRange[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Array || x.GetArrayLength() != 2 || !x[0].TryGetInt32(out int first) || !x[1].TryGetInt32(out int last))
            {
                return $"range {i}: not two whole numbers";
            }
            list[i++] = new VehicleCombustion.TriangleRange(first, last);
        }
        value = list;
        return null;
    }

    /// <summary>
    /// Searches depth first, a parent before its children, and returns the first match, so with
    /// duplicate names the earlier branch wins. Case must match exactly, unlike the wheel suffixes.
    /// </summary>
    private static Transform? FindChild(Transform root, string name)
    {
        if (string.Equals(root.SceneObject.Name, name, StringComparison.Ordinal))
        {
            return root;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (FindChild(root.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
