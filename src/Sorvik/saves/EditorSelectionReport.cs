using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

/// <summary>The editor's selection in the exit report.</summary>
public static class EditorSelectionReport
{
    private static readonly List<GrabItem> controllers = new();
    private static readonly List<SaveAI> placedUnits = new();

    /// <summary>
    /// Adds "selected" (units in the group selection of the loaded scenes' selection controllers), "grabbing"
    /// (true while a single or a group grab is held) and "unitsCentroid" (the mean position of the placed units
    /// as [x, y, z] in metres, rounded to centimetres; null without placed units).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("selected", static () => CountSelected());
        HostReport.Register("grabbing", static () => AnyGrabbing());
        HostReport.Register("unitsCentroid", static () => PlacedUnitsCentroid());
    }

    /// <summary>Selected units that are still there, over every selection controller of the loaded scenes.</summary>
    public static int CountSelected()
    {
        LoadedScenes.CollectComponents(controllers, includeInactive: false);
        try
        {
            int count = 0;
            foreach (var controller in controllers)
            {
                foreach (var unit in controller.selectedUnits)
                {
                    if (unit != null)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
        finally
        {
            controllers.Clear();
        }
    }

    /// <summary>True while a selection controller of the loaded scenes holds a single or a group grab.</summary>
    public static bool AnyGrabbing()
    {
        LoadedScenes.CollectComponents(controllers, includeInactive: false);
        try
        {
            foreach (var controller in controllers)
            {
                if (controller.isGrabbing())
                {
                    return true;
                }
            }
            return false;
        }
        finally
        {
            controllers.Clear();
        }
    }

    /// <summary>The mean root position of the placed units (those with a unit save record) as [x, y, z], or null without any.</summary>
    public static float[]? PlacedUnitsCentroid()
    {
        LoadedScenes.CollectComponents(placedUnits, includeInactive: false);
        try
        {
            if (placedUnits.Count == 0)
            {
                return null;
            }
            var sum = System.Numerics.Vector3.Zero;
            foreach (var unit in placedUnits)
            {
                sum += unit.Transform.Position;
            }
            var mean = sum / placedUnits.Count;
            // Adding 0 turns a rounded -0 into 0.
            return [MathF.Round(mean.X, 2) + 0f, MathF.Round(mean.Y, 2) + 0f, MathF.Round(mean.Z, 2) + 0f];
        }
        finally
        {
            placedUnits.Clear();
        }
    }
}
