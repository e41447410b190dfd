using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Vehicles;

/// <summary>Marks a vehicle part as a fuel cell: a hit on it sets the vehicle burning.</summary>
public sealed class VehicleFuelReservoir : Component
{
}
