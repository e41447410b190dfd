using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>Seconds an error row stays on screen.</summary>
    public const float ErrorRowSeconds = 5f;

    /// <summary>Vertical position of the lowest progress row.</summary>
    public const float FirstRowY = 20f;

    /// <summary>Vertical distance between progress rows.</summary>
    public const float RowSpacing = 43f;

    private static Action? installedMapsChanged;

    /// <summary>
    /// Raised on the main loop after installed map folders changed (an install or an unsubscription). Handlers may be
    /// added and removed from any thread: the list is replaced by compare-and-swap.
    /// </summary>
    public static event Action? InstalledMapsChanged
    {
        add
        {
            Action? seen = Volatile.Read(ref installedMapsChanged);
            while (true)
            {
                var next = (Action?)Delegate.Combine(seen, value);
                var found = Interlocked.CompareExchange(ref installedMapsChanged, next, seen);
                if (ReferenceEquals(found, seen))
                {
                    return;
                }
                seen = found;
            }
        }
        remove
        {
            Action? seen = Volatile.Read(ref installedMapsChanged);
            while (true)
            {
                var next = (Action?)Delegate.Remove(seen, value);
                var found = Interlocked.CompareExchange(ref installedMapsChanged, next, seen);
                if (ReferenceEquals(found, seen))
                {
                    return;
                }
                seen = found;
            }
        }
    }

    /// <summary>
    /// A new progress record for <paramref name="itemName"/>. When the template row, its rectangle and that
    /// rectangle's parent exist, a copy of the row is shown for it under the same parent (named "Mod" when the
    /// name is blank); otherwise the record has no row.
    /// </summary>
    public DLPercentage CreateProgress(string? itemName)
    {
        var record = new DLPercentage();
        var template = dl_template;
        var parent = template is { IsDestroyed: false } && template.me is { IsDestroyed: false } rect ? rect.Transform.Parent : null;
        if (template is null || parent is null)
        {
            return record;
        }
        SceneObject copy;
        using (EngineObject.PresentationIds())
        {
            // A row made from a template is copied from it; a row built in code is copied control by control.
            copy = template.SceneObject.SourceTemplate is not null
                ? SceneObject.Instantiate(template.SceneObject, parent)
                : UIClone.Clone(template.SceneObject, parent, true);
        }
        var row = copy.GetComponent<DLProgressVisual>();
        if (row is null)
        {
            EngineObject.Destroy(copy);
            return record;
        }
        row.Init(record);
        row.dlname = string.IsNullOrWhiteSpace(itemName) ? "Mod" : itemName;
        record.DLPV = row;
        dl_notifications.Add(row);
        return record;
    }

    /// <summary>Puts <paramref name="error"/> (or "Download failed" when blank) on the record's row and lets the row go after 5 s.</summary>
    public static void SetProgressError(DLPercentage? progress, string? error)
    {
        if (progress is null)
        {
            return;
        }
        progress.error = string.IsNullOrWhiteSpace(error) ? "Download failed" : error;
        progress.Kill(ErrorRowSeconds);
    }

    /// <summary>Raises <see cref="InstalledMapsChanged"/>; a failing handler is logged and the others still run.</summary>
    public static void NotifyInstalledMapsChanged()
    {
        var handlers = Volatile.Read(ref installedMapsChanged);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error("Could not refresh the installed map list: " + e.Message);
            }
        }
    }

    // Drops rows that are gone or have no record, counts down the rows being let go, and stacks the rest bottom up.
    private void StepProgressRows(float unscaledDeltaTime)
    {
        for (int i = dl_notifications.Count - 1; i >= 0; i--)
        {
            var row = dl_notifications[i];
            if (row is null || row.IsDestroyed || row.myDL is null)
            {
                dl_notifications.RemoveAt(i);
                continue;
            }
            var record = row.myDL;
            if (record.kill)
            {
                record.killtime -= unscaledDeltaTime;
                if (record.killtime <= 0f)
                {
                    EngineObject.Destroy(row.SceneObject);
                    dl_notifications.RemoveAt(i);
                }
            }
        }
        for (int i = 0; i < dl_notifications.Count; i++)
        {
            var rect = dl_notifications[i].me;
            if (rect is { IsDestroyed: false })
            {
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, FirstRowY + RowSpacing * i);
            }
        }
    }
}
