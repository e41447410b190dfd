// Stand-ins for members other parts of the mod work provide; removed when those parts land.
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    public Task DownloadMod(string m_uuid) => Task.CompletedTask;

    public static void RecoverInstallTransactions(string scannedRoot)
    {
    }

    /// <summary>
    /// The task comes back already faulted instead of the call throwing, so the failure surfaces
    /// where the plan is awaited. In a download that puts it in DownloadRun.Classify, whose default
    /// case handles it.
    /// </summary>
    public Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload) =>
        Task.FromException<DownloadPlan>(new NotSupportedException("pending"));
}

public sealed class DLProgressVisual : Component
{
    public UIRect? me;
    public DLPercentage? myDL;
    public string dlname = "";

    /// <summary>
    /// Keeps the reference itself, so later changes to the record's percent or error are visible
    /// through myDL.
    /// </summary>
    public void Init(DLPercentage record) => myDL = record;

    public void ForceUpdate()
    {
    }
}

internal static class PendingSyncSearch
{
    public static void Resort(this FireBaseModSearch search)
    {
    }
}
