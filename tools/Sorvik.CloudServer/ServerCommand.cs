/*
 * Parses the command line, picks a verb and runs it, turning the outcome into an exit code: 0 for
 * success or help, 2 for wrong usage, 1 for an expected failure such as a file error. Options are
 * taken out first, wherever they stand, and the remaining words stay in order, the first being the
 * verb. Serving holds the call open until the server signals that it is stopping, while the other
 * verbs do their work and return.
 */
namespace Sorvik.CloudServer;

/// <summary>
/// The command line of the local cloud server: <c>[serve] [--data DIR] [--port N]</c> runs it on the loopback address
/// until it is stopped; <c>put --data DIR LOCATION FILE</c> stores a file-store object as a new generation.
/// </summary>
public static class ServerCommand
{
    public const string Usage = "usage: cloud.sh [serve] [--data DIR] [--port N]\n       cloud.sh put --data DIR LOCATION FILE\n       " + PublishModCommand.Usage;

    /// <summary>
    /// Exceptions outside the caught kinds reach the caller. PublishModCommand.Run supplies its own
    /// exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rest = new List<string>();
        string? data = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a following value the option falls to the default case and counts as a
                // plain word: "serve --data" leaves two words, fails the serve guard and ends in
                // the usage text with code 2. When an option is repeated, the last value wins.
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], out port) || port < 0 || port > 65535)
                    {
                        Console.Error.WriteLine("--port takes a number from 0 to 65535.");
                        return 2;
                    }
                    break;
                // Returns at once, so arguments after it are not checked and no verb runs.
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // Unknown options are kept too, which is how publish-mod receives its own.
                    rest.Add(args[i]);
                    break;
            }
        }
        data ??= DefaultDataDirectory();
        string verb = rest.Count > 0 ? rest[0] : "serve";
        try
        {
            switch (verb)
            {
                case "serve" when rest.Count <= 1:
                    await using (var server = await CloudServer.StartAsync(new CloudServerOptions { DataDirectory = data, Port = port }))
                    {
                        Console.WriteLine("Sorvik cloud server listening on " + server.Address);
                        Console.WriteLine("Client settings: " + server.ClientConfigPath);
                        // The host's console lifetime turns Ctrl-C and SIGTERM into its stopping signal.
                        try
                        {
                            // This wait ends only by cancellation, so the exception caught below
                            // is the normal way out; the server is then disposed before 0 is
                            // returned.
                            await Task.Delay(Timeout.Infinite, server.Stopping);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                    }
                    return 0;
                case "put" when rest.Count == 3:
                    // Works on the data directory directly, without starting a server; here
                    // rest[1] is the location and rest[2] the file.
                    var store = new CloudStore(new CloudServerOptions { DataDirectory = data });
                    var info = FileStore.PutFile(store, rest[1], rest[2]);
                    Console.WriteLine("Stored " + rest[1] + " as generation " + info.Generation + " (" + info.Size + " bytes).");
                    return 0;
                case "publish-mod":
                    return PublishModCommand.Run(data, rest.GetRange(1, rest.Count - 1));
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine("cloud server: " + e.Message);
            return 1;
        }
    }

    private static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With XDG_DATA_HOME=/srv/data the result is
        // /srv/data/sorvik-cloud; without it, .local/share/sorvik-cloud under the user's home.
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "sorvik-cloud");
    }
}
