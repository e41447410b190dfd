/*
 * Feeds small JSON settings blocks to PropReceivers.VehicleFault, together with a hand-built
 * saloon. The method returns null and fills in the values, or returns a message that starts with
 * the offending field. Saloon supplies the parts that the settings refer to, and its two flags
 * take away a collider to provoke a fault.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>A vehicle block's settings, keyed by the wreck's field names: read into the wreck, or refused naming the field.</summary>
public sealed class VehicleReceiverTests
{
    private static SceneObject Saloon(bool hullMesh, bool wheelCollider)
    {
        var root = new SceneObject("Saloon");
        if (hullMesh)
        {
            root.AddComponent<MeshCollider>();
        }
        // The name marks this part as a wheel, which is why it must have a collider even when the
        // settings are empty.
        var wheel = new SceneObject("Saloon_Wheel_FL");
        wheel.Transform.SetParent(root.Transform, false);
        wheel.AddComponent<MeshRenderer>();
        if (wheelCollider)
        {
            wheel.AddComponent<BoxCollider>();
        }
        var cell = new SceneObject("FuelCell");
        cell.Transform.SetParent(root.Transform, false);
        return root;
    }

    /// <summary>
    /// Clone detaches the element from the parsed document, so the block can hold it without
    /// depending on the document's lifetime.
    /// </summary>
    private static PropReceiverBlock Block(string settings) =>
        new(PropReceiverBlock.Vehicle, null, 32f, 0f, 0f, 0f) { Settings = JsonDocument.Parse(settings).RootElement.Clone() };

    /// <summary>
    /// Columns are settings, hull mesh, wheel collider and expected fault. Triangle ranges include
    /// both ends, so [12,12] is one valid triangle, while [8,12] after [4,9] overlaps and is
    /// reported as range 1, counting from zero.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Blocks => new()
    {
        { """{"ignitionDamage":200,"ignitionZone":[1.8,0.75,0,0.45,0.75,1.1],"engineFacing":[1,0,0],"fuelCell":"FuelCell","surfaceFireOnly":false}""", false, true, null },
        { """{"exposedFuelRegions":[[-1,1,0,0.2,0.2,0.2]],"exposedFuelTriangles":[[4,9],[12,12]]}""", true, true, null },
        { """{"exposedFuelTriangles":[[4,9]]}""", false, true, "exposedFuelTriangles: the vehicle has no hull mesh collider" },
        { """{"exposedFuelTriangles":[[4,9],[8,12]]}""", true, true, "exposedFuelTriangles: range 1 is not ascending" },
        { """{"ignitionZone":[1,2,3]}""", false, true, "ignitionZone: not a box of six numbers" },
        { """{"ignitionDamage":-3}""", false, true, "ignitionDamage: not a positive number" },
        { """{"fuelCell":"Tank"}""", false, true, "fuelCell: the prop has no part 'Tank'" },
        { """{"ignitionZones":[]}""", false, true, "ignitionZones: not a vehicle setting" },
        { """{}""", false, false, "wheels: 'Saloon_Wheel_FL' has no collider" },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_block_is_read_or_refused_naming_its_field(string settings, bool hullMesh, bool wheelCollider, string? fault)
    {
        var root = Saloon(hullMesh, wheelCollider);
        Assert.Equal(fault, PropReceivers.VehicleFault(root, Block(settings), out var values));
        // Only the first row has both no fault and an ignition zone, so the values are compared
        // for that row alone.
        if (fault is null && settings.Contains("ignitionZone"))
        {
            Assert.Equal(200f, values.ignitionDamage);
            // The six numbers are a centre and half sizes, whereas Bounds takes full sizes: 0.45,
            // 0.75 and 1.1 become 0.9, 1.5 and 2.2.
            Assert.Equal(new Bounds(new Vector3(1.8f, 0.75f, 0f), new Vector3(0.9f, 1.5f, 2.2f)), values.ignitionZone);
            Assert.Equal(Vector3.UnitX, values.engineFacing);
        }
    }
}
