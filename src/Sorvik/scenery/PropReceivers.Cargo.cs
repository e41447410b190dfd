using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Scenery;

/// <summary>The strapped loads vehicles carry.</summary>
internal static partial class PropReceivers
{
    /// <summary>The vehicle block's settings entry that describes its load.</summary>
    public const string CargoSetting = "cargo";

    /// <summary>
    /// Gives a placed vehicle its load when its block's settings name one: a <see cref="VehicleCargo"/> on the
    /// child object the "cargo" entry's "intact" names (its renderer the intact load, its collider the load's
    /// hull), breaking by the cargo pattern its "pattern" names, keeping footing where "preserveFooting" is true.
    /// A vehicle without a "cargo" entry carries nothing; one whose entry fails the check (see
    /// <see cref="CargoFault"/>) keeps its load whole, with one warning naming the prop and the fault.
    /// </summary>
    static partial void AttachVehicleCargo(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (block.Settings is not { } settings || settings.ValueKind != JsonValueKind.Object
            || !settings.TryGetProperty(CargoSetting, out var cargo))
        {
            return;
        }
        if (!PassesCheck(t, (root, cargo), static s => CargoFault(s.root, s.cargo),
                static (name, fault) => $"Vehicle prop '{name}' has a bad load ({fault}); it stays whole."))
        {
            return;
        }
        var load = FindChild(root.Transform, cargo.GetProperty("intact").GetString()!)!.SceneObject;
        var component = load.AddComponent<VehicleCargo>();
        // The copy is under construction: the component first enables, and routes its hull, once it is built.
        component.pattern = VehicleCargoPatterns.Find(cargo.GetProperty("pattern").GetString());
        component.intact = load.GetComponent<MeshRenderer>();
        component.hitHull = load.GetComponent<Collider>();
        component.preserveFooting = cargo.TryGetProperty("preserveFooting", out var keep) && keep.ValueKind == JsonValueKind.True;
    }

    /// <summary>
    /// What is wrong with a vehicle's "cargo" entry under <paramref name="root"/>, naming the field, or null when
    /// it holds together: an object whose "pattern" names a cargo pattern that loaded, whose "intact" names a child
    /// with a renderer and a collider, and whose "preserveFooting", when given, is true or false.
    /// </summary>
    internal static string? CargoFault(SceneObject root, JsonElement cargo)
    {
        if (cargo.ValueKind != JsonValueKind.Object)
        {
            return "cargo: not an object";
        }
        if (!cargo.TryGetProperty("pattern", out var pattern) || pattern.ValueKind != JsonValueKind.String)
        {
            return "cargo.pattern: not a text";
        }
        if (VehicleCargoPatterns.Find(pattern.GetString()) is null)
        {
            return $"cargo.pattern: no cargo pattern '{pattern.GetString()}'";
        }
        if (!cargo.TryGetProperty("intact", out var intact) || intact.ValueKind != JsonValueKind.String)
        {
            return "cargo.intact: not a text";
        }
        var load = FindChild(root.Transform, intact.GetString()!);
        if (load is null)
        {
            return $"cargo.intact: no child '{intact.GetString()}'";
        }
        if (load.SceneObject.GetComponent<MeshRenderer>() is null || load.SceneObject.GetComponent<Collider>() is null)
        {
            return $"cargo.intact: child '{intact.GetString()}' has no renderer and collider";
        }
        if (cargo.TryGetProperty("preserveFooting", out var keep) && keep.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return "cargo.preserveFooting: not true or false";
        }
        return null;
    }
}
