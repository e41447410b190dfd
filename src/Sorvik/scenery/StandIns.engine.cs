using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Vehicles;

/// <summary>The least of the vehicle wreck this branch reads: its wheel-name test.</summary>
public sealed class VehicleCombustion : Component
{
    /// <summary>True for a wheel object's name ("…_Wheel_FL", "…_Wheel"), false for track wheels and trains.</summary>
    public static bool IsWheel(string name)
    {
        if (string.IsNullOrEmpty(name)
            || name.Contains("_Track_Wheel", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("SM_Veh_Train", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        return name.Contains("_Wheel_", StringComparison.OrdinalIgnoreCase) || name.EndsWith("_Wheel", StringComparison.OrdinalIgnoreCase);
    }
}
