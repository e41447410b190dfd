namespace Sorvik.Engine.Hosting;

/// <summary>
/// Fields of the JSON report a host writes at exit. The host fills the basic ones; game code registers
/// more (each read once, when the report is written).
/// </summary>
public static class HostReport
{
    private static readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    static HostReport()
    {
        Core.EngineRuntime.RegisterReset(static () =>
        {
            fields.Clear();
            Requested = false;
        });
    }

    /// <summary>
    /// True when the host writes a report at exit ("--report"): fields that must watch the run frame by frame
    /// (rather than read once at the end) sample only then. Set by the host; false after a runtime reset.
    /// </summary>
    public static bool Requested { get; set; }

    /// <summary>Adds or replaces a report field.</summary>
    public static void Register(string name, Func<object?> value) => fields[name] = value;

    /// <summary>Reads every registered field; a field that throws reports its error text.</summary>
    public static Dictionary<string, object?> Collect()
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, read) in fields)
        {
            try
            {
                result[name] = read();
            }
            catch (Exception e)
            {
                result[name] = "error: " + e.Message;
            }
        }
        return result;
    }
}
