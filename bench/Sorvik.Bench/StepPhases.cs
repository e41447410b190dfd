using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>The phases of each measured physics step (<see cref="Physics.LastStepTimings"/>), for their medians.</summary>
internal sealed class StepPhases(int capacity)
{
    public readonly List<double> Sync = new(capacity);
    public readonly List<double> Solve = new(capacity);
    public readonly List<double> WriteBack = new(capacity);
    public readonly List<double> Contacts = new(capacity);

    /// <summary>Takes the last step's phases.</summary>
    public void AddLast()
    {
        var t = Physics.LastStepTimings;
        Sync.Add(t.SyncMs);
        Solve.Add(t.SolveMs);
        WriteBack.Add(t.WriteBackMs);
        Contacts.Add(t.ContactsMs);
    }

    /// <summary>Reports the four medians as PREFIXsync_ms_median and so on.</summary>
    public void Report(Report report, string prefix)
    {
        report.Add(prefix + "sync_ms_median", Sorvik.Bench.Report.Spread(Sync).Median, "ms");
        report.Add(prefix + "solve_ms_median", Sorvik.Bench.Report.Spread(Solve).Median, "ms");
        report.Add(prefix + "write_back_ms_median", Sorvik.Bench.Report.Spread(WriteBack).Median, "ms");
        report.Add(prefix + "contacts_ms_median", Sorvik.Bench.Report.Spread(Contacts).Median, "ms");
    }
}
