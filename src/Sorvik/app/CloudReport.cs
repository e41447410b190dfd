using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Cloud.Saves;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Net;
using Sorvik.Engine.Storage;

namespace Sorvik.App;

/// <summary>
/// The cloud client's fields of the run report (started, signed in and how, the user and profile name, requests
/// sent, messages shown, the cloud script's lines and failures, shared saves listed and stored, mods found, owned,
/// installed and downloaded), and the run of "--cloud-script". While a report is
/// asked for or a script runs, one frame step notes every text the message window is asked to show.
/// </summary>
public static class CloudReport
{
    /// <summary>Name of the frame step that watches the message window and runs the cloud script.</summary>
    public const string StepName = "CloudReport";

    private static readonly List<string> messages = new();
    private static readonly Action watchStep = Watch;
    private static CloudScript? script;
    private static bool scriptFailedToLoad;
    private static bool quitAsked;
    private static string lastMessage = "";

    static CloudReport()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            messages.Clear();
            script = null;
            scriptFailedToLoad = false;
            quitAsked = false;
            lastMessage = "";
        });
    }

    /// <summary>Texts the message window was asked to show during the run, oldest first.</summary>
    public static IReadOnlyList<string> MessagesShown => messages;

    /// <summary>The cloud script of the command line, or null.</summary>
    public static CloudScript? Script => script;

    /// <summary>Registers the report fields and, with a report or a cloud script, the watching step. Called at boot.</summary>
    public static void Register()
    {
        HostReport.Register("cloudStarted", static () => FireBaseInitializer.inited);
        HostReport.Register("cloudSignedIn", static () => FireBaseInitializer.user is not null);
        HostReport.Register("cloudSignInSource", static () => FireBaseInitializer.SignInSource);
        HostReport.Register("cloudUserId", static () => FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "userId"));
        HostReport.Register("cloudProfileName", static () =>
            FireBaseInitializer.profile is { } own && own.TryGetValue("NAME", out var name) ? name as string : null);
        HostReport.Register("cloudRequests", static () => WebTransfer.SentCount);
        HostReport.Register("cloudMessagesShown", static () => messages.Count);
        HostReport.Register("cloudScriptSteps", static () => script?.Steps ?? 0);
        HostReport.Register("cloudScriptFailures", static () => (script?.Failures ?? 0) + (scriptFailedToLoad ? 1 : 0));
        HostReport.Register("sharedSavesListed", static () => script?.SharedSavesListed ?? FireBaseSaveSearch.Active?.saves.Count);
        HostReport.Register("sharedSavesStored", static () => script?.SharedSavesStored ?? 0);
        HostReport.Register("modSearchResults", static () => script?.ModSearchResults);
        HostReport.Register("modsOwned", static () => new List<string>(SubScribedMods.owned_mods));
        HostReport.Register("modsInstalled", static () => InstalledMods());
        HostReport.Register("modDownloads", static () => ModDownloads());
        LoadScript(Application.CommandLineArgs);
        if ((HostReport.Requested || script is not null) && FrameLoop.Find(StepName) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Update, StepName, watchStep);
        }
    }

    /// <summary>
    /// The install records of the subscribed mods and of those downloaded in this run: uuid, type ("FOLDER" or
    /// "FILE"), version and location. A mod without a record is left out.
    /// </summary>
    public static List<Dictionary<string, object?>> InstalledMods()
    {
        var ids = new List<string>(SubScribedMods.owned_mods);
        foreach (var outcome in ModDownloadLog.Outcomes)
        {
            if (!ids.Contains(outcome.Uuid))
            {
                ids.Add(outcome.Uuid);
            }
        }
        var installed = new List<Dictionary<string, object?>>();
        foreach (string id in ids)
        {
            string type = Preferences.GetString(id + "_type");
            if (type.Length == 0)
            {
                continue;
            }
            installed.Add(new Dictionary<string, object?>
            {
                ["uuid"] = id,
                ["type"] = type,
                ["version"] = Preferences.GetInt(id + "_version", -1),
                ["location"] = Preferences.GetString(id + "_loc"),
            });
        }
        return installed;
    }

    /// <summary>The downloads of this run: uuid, attempts started and the last result ("Done!" or the row's failure text).</summary>
    public static List<Dictionary<string, object?>> ModDownloads()
    {
        var downloads = new List<Dictionary<string, object?>>();
        foreach (var outcome in ModDownloadLog.Outcomes)
        {
            downloads.Add(new Dictionary<string, object?>
            {
                ["uuid"] = outcome.Uuid,
                ["attempts"] = outcome.Attempts,
                ["result"] = outcome.Result,
            });
        }
        return downloads;
    }

    private static void LoadScript(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] != CloudScript.Option.Name)
            {
                continue;
            }
            try
            {
                script = CloudScript.Load(args[i + 1]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                scriptFailedToLoad = true;
                Log.Error($"Cannot use the cloud script '{args[i + 1]}': {e.Message}");
            }
        }
    }

    private static void Watch()
    {
        string shown = MessageWindow.IsOpen() ? MessageWindow.wantedText : "";
        if (!ReferenceEquals(shown, lastMessage) && shown != lastMessage)
        {
            lastMessage = shown;
            if (shown.Length > 0)
            {
                messages.Add(shown);
            }
        }
        if (script is null)
        {
            return;
        }
        script.Step(messages);
        if (script.Finished && !quitAsked)
        {
            quitAsked = true;
            Log.Info($"The cloud script ran {script.Steps} lines, {script.Failures} failed.");
            Application.Quit();
        }
    }
}
