/*
 * Runs the content build's fuel check over the generated props, then over copies of the saloon
 * with spoilt triangle ranges, which must throw an error that names the prop and the fault.
 */
using GenCatalog = Sorvik.ContentGen.Props.PropCatalog;
using GenVehicles = Sorvik.ContentGen.Props.Vehicles;

namespace Sorvik.Tests.Scenery.Vehicles;

/// <summary>The content build's check of a vehicle's exposed fuel against its hull mesh.</summary>
public sealed class VehicleContentTests
{
    [Fact]
    public void EveryGeneratedVehiclePassesTheFuelCheck()
    {
        foreach (var prop in GenCatalog.All())
        {
            // The check reports by throwing, so returning is the pass.
            GenVehicles.CheckFuel(prop);
        }
    }

    // First and last fuel triangle of one range, and what the fault says.
    private static (int First, int Last, string Fault)[] BadRanges(int triangles) =>
    [
        (triangles - 1, triangles, "outside its hull mesh"),
        (triangles + 4, triangles + 6, "outside its hull mesh"),
        (0, 1, "outside every exposedFuelRegions box"),
        (5, 3, "not ascending"),
    ];

    [Fact]
    public void FuelTrianglesOutsideTheHullMeshOrItsFuelRegionsFailTheBuildNamingTheProp()
    {
        var saloon = GenCatalog.Get(GenCatalog.All(), "car_saloon");
        int triangles = saloon.Mesh.TriangleCount;
        foreach (var (first, last, fault) in BadRanges(triangles))
        {
            // The settings are copied and one key replaced, so each case breaks only the range and
            // leaves the catalogue's saloon unchanged.
            var settings = new Dictionary<string, object>(saloon.Receiver!.Settings!)
            {
                ["exposedFuelTriangles"] = new object[] { new[] { first, last } },
            };
            var broken = saloon with { Receiver = saloon.Receiver with { Settings = settings } };
            var e = Assert.Throws<InvalidOperationException>(() => GenVehicles.CheckFuel(broken));
            Assert.Contains("'car_saloon'", e.Message);
            Assert.Contains(fault, e.Message);
        }
    }
}
