using Sorvik.Editor;
using Sorvik.Engine.Hosting;

namespace Sorvik.Saves;

public static partial class MapLaunch
{
    private static readonly List<Save> placed = new();

    /// <summary>
    /// Adds the battle's fields to the exit report: "units" and "items" (how many placed units and placed plain
    /// objects the loaded scenes hold) and "battle" (true while a battle runs, i.e. once Play has started it).
    /// </summary>
    public static void RegisterReportFields()
    {
        HostReport.Register("units", () => CountPlaced(units: true));
        HostReport.Register("items", () => CountPlaced(units: false));
        HostReport.Register("battle", () => !GameState.isEditing);
    }

    /// <summary>Placed units (<paramref name="units"/> true) or placed plain objects in the loaded scenes, counted by their save components.</summary>
    public static int CountPlaced(bool units)
    {
        LoadedScenes.CollectComponents(placed, includeInactive: false);
        try
        {
            int count = 0;
            for (int i = 0; i < placed.Count; i++)
            {
                if (placed[i] is SaveAI == units)
                {
                    count++;
                }
            }
            return count;
        }
        finally
        {
            placed.Clear();
        }
    }
}
