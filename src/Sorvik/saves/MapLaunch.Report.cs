using Sorvik.Core;
using Sorvik.Engine.Core;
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
        HostReport.Register("aiUnitsTicking", static () => CountTickingUnits());
        HostReport.Register("unitsWithEnemy", static () => CountUnitsWithEnemy());
        RegisterMovementReportFields();
        Combat.Bodies.Corpses.RegisterReportFields();
        Combat.CombatReport.Register();
        ProjectileReport.Register();
        FireReport.Register();
        GoreReport.Register();
        ZombieReport.Register();
        ZivozuConvertedActor.RegisterReportField();
        TacticsReport.Register();
        BattleStateHash.RegisterReportField();
        BattleFailure.RegisterReportField();
        Editor.SpawnPreviewReport.Register();
        PlayerControlReport.Register();
        CheatsReport.Register();
        EditorSelectionReport.Register();
        Audio.MusicPlayer.RegisterReportFields();
        MapPackageReport.Register();
        Cinema.DirectorReport.Register();
        Cinema.DirectorModeReport.Register();
    }

    /// <summary>Living units whose active enemy is a valid enemy target.</summary>
    public static int CountUnitsWithEnemy()
    {
        LoadedScenes.CollectComponents(tickingScratch, includeInactive: false);
        try
        {
            int count = 0;
            for (int i = 0; i < tickingScratch.Count; i++)
            {
                var unit = tickingScratch[i];
                if (!unit.died && (unit.health == null || !unit.health!.isDead()) && unit.hasEnemy)
                {
                    count++;
                }
            }
            return count;
        }
        finally
        {
            tickingScratch.Clear();
        }
    }

    private static readonly List<Ai.AI> tickingScratch = new();

    /// <summary>Living units whose per-frame step got past the edit-mode hold and the global AI switch in the last frame.</summary>
    public static int CountTickingUnits()
    {
        LoadedScenes.CollectComponents(tickingScratch, includeInactive: false);
        try
        {
            for (int i = tickingScratch.Count - 1; i >= 0; i--)
            {
                var unit = tickingScratch[i];
                if (unit.died || (unit.health != null && unit.health!.isDead()))
                {
                    tickingScratch.RemoveAt(i);
                }
            }
            return Ai.AI.CountTicking(tickingScratch, Time.FrameCount);
        }
        finally
        {
            tickingScratch.Clear();
        }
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
