using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.TestSupport;

/// <summary>The warnings logged while it is open, in order; console and file logging are off meanwhile.</summary>
internal sealed class WarningLog : IDisposable
{
    private readonly Action<LogLevel, string> collect;

    public WarningLog()
    {
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        collect = (level, text) =>
        {
            if (level == LogLevel.Warning)
            {
                Texts.Add(text);
            }
        };
        Log.MessageLogged += collect;
    }

    public List<string> Texts { get; } = new();

    public void Dispose() => Log.MessageLogged -= collect;
}
