/*
 * Turns the command line into a running game and a process exit code: 0 after printing help, 64
 * for a bad argument, otherwise whatever the host returns.
 */
using Sorvik.App;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Hosting.Desktop;

namespace Sorvik.Desktop;

/// <summary>The game's executable: parse the command line, pick a host, run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            // Only parsing is guarded; an ArgumentException from the host is not caught here.
            options = GameCommandLine.Parse(args);
        }
        catch (HelpRequestedException)
        {
            Console.WriteLine(GameCommandLine.Usage());
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        GameHost host = options.Headless ? new HeadlessHost(options) : new DesktopHost(options);
        return host.Run(SorvikGame.Boot);
    }
}
