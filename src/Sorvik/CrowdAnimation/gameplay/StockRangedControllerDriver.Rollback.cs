using System.Reflection;

namespace Sorvik.CrowdAnimation.Gameplay;

public sealed partial class StockRangedControllerDriver
{
    // The controller's rows (every array of plain values it holds: per-slot state and its fixed tables) and a copy
    // of each, found on first use. The family controllers keep all their per-slot state in such arrays.
    private Array[]? rows, keptRows;

    /// <summary>Keeps a copy of every slot's state, for <see cref="RestoreKeptSlots"/>. Allocates on its first call only.</summary>
    internal void KeepSlots()
    {
        var live = rows ??= FindRows();
        keptRows ??= Array.ConvertAll(live, row => Array.CreateInstance(row.GetType().GetElementType()!, row.Length));
        for (int i = 0; i < live.Length; i++)
        {
            Array.Copy(live[i], keptRows[i], live[i].Length);
        }
    }

    /// <summary>Puts every slot's state back as <see cref="KeepSlots"/> last kept it.</summary>
    internal void RestoreKeptSlots()
    {
        if (rows is null || keptRows is null)
        {
            throw new InvalidOperationException("No kept controller state to restore.");
        }
        for (int i = 0; i < rows.Length; i++)
        {
            Array.Copy(keptRows[i], rows[i], rows[i].Length);
        }
    }

    private Array[] FindRows()
    {
        object controller = (object?)blade ?? (object?)shield ?? (object?)longSword ?? (object?)singleHandSlow ?? (object?)shotgun
            ?? (object?)katana ?? (object?)dagger ?? (object?)rifle ?? (object?)pistol ?? (object?)revolver ?? (object?)revolverSingle
            ?? (object?)magazine ?? (object?)pistolMagazine ?? (object?)rifleSingleReload ?? (object)rifleNoBoltSingleReload!;
        var found = new List<Array>();
        for (var type = controller.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var element = field.FieldType.IsArray ? field.FieldType.GetElementType() : null;
                if (element is { IsValueType: true } && field.FieldType.GetArrayRank() == 1 && field.GetValue(controller) is Array row)
                {
                    found.Add(row);
                }
            }
        }
        return found.ToArray();
    }
}
