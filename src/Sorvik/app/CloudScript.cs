using System.Diagnostics;
using Sorvik.Cloud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// A scripted player of the account screens for repeatable runs (<c>--cloud-script FILE</c>), in the manner of the
/// input script: once the main menu is up and the cloud client has started, each line runs in turn, and the game
/// quits after the last one. The forms are filled and their buttons pressed as a player would:
/// <code>
/// # a comment; blank lines are ignored
/// register ada@example.test Ada long-password   # the registration form: e-mail, profile name, password, toggle on
/// login ada@example.test long-password          # the sign-in form
/// logout                                        # the log-out button (or signing out with the credentials erased)
/// wait                                          # until no sign-in, refresh or queued error is left
/// wait 2.5                                      # seconds of the real-time clock
/// expect-message $$auth_wrong_password          # the next message shown holds that text in its friendly part
/// upload-save field battle.txt Fort A-fort       # a load-menu entry's export: MAP FILE TITLE DESCRIPTION...
/// search-saves field 1                           # the map's shared-save panel searches; optionally the count expected
/// store-save 0                                   # a row's detail panel: store as a new local slot (row from 0)
/// vote up 0                                      # a row's up- or down-vote button
/// delete-save 0                                  # the detail panel's delete button (one's own upload)
/// search-mods LEVEL 1                            # the mod browser's type filter; optionally the count expected
/// subscribe ${MOD_UUID}                          # a browser tile's detail view: the subscribe button (uuid or name)
/// unsubscribe Harbour                            # the same button on a subscribed mod
/// await-installed ${MOD_UUID} 120                # until the mod's download ends installed at its version
/// </code>
/// A word "${NAME}" stands for the environment variable NAME.
/// A line fails when it cannot be carried out (no form, a button that does not accept input, nothing within a
/// minute); what the account operation gave is checked by the expect lines and the report. A message that shows a
/// password of the script or a token the session held fails its expect line.
/// </summary>
public sealed partial class CloudScript
{
    /// <summary>"--cloud-script FILE".</summary>
    public static readonly HostOption Option = HostOption.FilePath("--cloud-script", "FILE",
        "sign up, sign in and out through the account forms by the lines of FILE (register EMAIL NAME PASSWORD,\n"
        + "login EMAIL PASSWORD, logout, wait [SECONDS], expect-message KEY), share saves (upload-save, search-saves,\n"
        + "store-save, vote, delete-save) and mods (search-mods, subscribe, unsubscribe, await-installed MOD SECONDS);\n"
        + "quit after the last line");

    /// <summary>How long one line may take, in seconds of wall-clock time (headless frames run faster than real time).</summary>
    public const double LineTimeoutSeconds = 60;

    private enum Kind : byte
    {
        Register,
        Login,
        Logout,
        Wait,
        ExpectMessage,
        UploadSave,
        SearchSaves,
        StoreSave,
        Vote,
        DeleteSave,
        SearchMods,
        Subscribe,
        Unsubscribe,
        AwaitInstalled,
    }

    private readonly record struct Line(Kind Kind, string[] Words, string Where);

    private readonly Line[] lines;
    private readonly HashSet<string> secrets = new(StringComparer.Ordinal);
    private readonly Stopwatch lineClock = new();
    private int next;
    private int phase;
    private float waitUntil;
    private int messageCursor;
    private Component? form;
    private Button? formButton;
    private bool started;
    private IReadOnlyList<string> shownMessages = Array.Empty<string>();

    private CloudScript(Line[] lines)
    {
        this.lines = lines;
        foreach (var line in lines)
        {
            if (line.Kind is Kind.Register)
            {
                secrets.Add(line.Words[3]);
            }
            else if (line.Kind is Kind.Login)
            {
                secrets.Add(line.Words[2]);
            }
        }
    }

    /// <summary>Lines carried out, passed or failed.</summary>
    public int Steps { get; private set; }

    /// <summary>Lines that failed.</summary>
    public int Failures { get; private set; }

    /// <summary>True once every line has run.</summary>
    public bool Finished => next >= lines.Length;

    /// <summary>Number of lines.</summary>
    public int LineCount => lines.Length;

    /// <summary>Reads a script file; throws <see cref="FormatException"/> naming the file and line of a bad line, or the IO error.</summary>
    public static CloudScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses script text; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="FormatException">A line is not one of the forms above.</exception>
    public static CloudScript Parse(string text, string source = "cloud script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<Line>();
        var rows = text.Split('\n');
        for (int n = 0; n < rows.Length; n++)
        {
            string row = rows[n];
            int hash = row.IndexOf('#');
            if (hash >= 0)
            {
                row = row[..hash];
            }
            var words = row.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            string where = $"{source}:{n + 1}";
            for (int w = 0; w < words.Length; w++)
            {
                words[w] = ExpandVariables(words[w], where);
            }
            var kind = words[0] switch
            {
                "register" when words.Length == 4 => Kind.Register,
                "login" when words.Length == 3 => Kind.Login,
                "logout" when words.Length == 1 => Kind.Logout,
                "wait" when words.Length == 1 || (words.Length == 2 && IsSeconds(words[1])) => Kind.Wait,
                "expect-message" when words.Length == 2 => Kind.ExpectMessage,
                "upload-save" when words.Length >= 5 => Kind.UploadSave,
                "search-saves" when words.Length == 2 || (words.Length == 3 && IsCount(words[2])) => Kind.SearchSaves,
                "store-save" when words.Length == 1 || (words.Length == 2 && IsCount(words[1])) => Kind.StoreSave,
                "vote" when words.Length is 2 or 3 && words[1] is "up" or "down" && (words.Length == 2 || IsCount(words[2])) => Kind.Vote,
                "delete-save" when words.Length == 1 || (words.Length == 2 && IsCount(words[1])) => Kind.DeleteSave,
                "search-mods" when words.Length is 2 or 3 && words[1] is "LEVEL" or "LANGUAGE" && (words.Length == 2 || IsCount(words[2])) => Kind.SearchMods,
                "subscribe" when words.Length == 2 => Kind.Subscribe,
                "unsubscribe" when words.Length == 2 => Kind.Unsubscribe,
                "await-installed" when words.Length == 3 && IsSeconds(words[2]) => Kind.AwaitInstalled,
                _ when Array.IndexOf(Verbs, words[0]) >= 0 => throw new FormatException($"{where}: '{words[0]}' takes {Usage(words[0])}."),
                _ => throw new FormatException($"{where}: unknown line '{words[0]}' (use {string.Join(", ", Verbs)})."),
            };
            list.Add(new Line(kind, words, where));
        }
        return new CloudScript(list.ToArray());
    }

    private static readonly string[] Verbs =
    [
        "register", "login", "logout", "wait", "expect-message", "upload-save", "search-saves", "store-save", "vote",
        "delete-save", "search-mods", "subscribe", "unsubscribe", "await-installed",
    ];

    private static string Usage(string word) => word switch
    {
        "register" => "EMAIL NAME PASSWORD",
        "login" => "EMAIL PASSWORD",
        "wait" => "nothing or a number of seconds",
        "expect-message" => "one KEY",
        "upload-save" => "MAP FILE TITLE DESCRIPTION",
        "search-saves" => "MAP and optionally the COUNT of saves expected",
        "store-save" or "delete-save" => "nothing or a ROW number from 0",
        "vote" => "up or down and optionally a ROW number from 0",
        "search-mods" => "LEVEL or LANGUAGE and optionally the COUNT of mods expected",
        "subscribe" or "unsubscribe" => "one MOD (its uuid or name)",
        "await-installed" => "MOD (its uuid or name) and SECONDS",
        _ => "nothing",
    };

    private static bool IsCount(string word) =>
        int.TryParse(word, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);

    // "${NAME}" stands for the environment variable NAME, so a script can name what a run made (a mod's uuid).
    private static string ExpandVariables(string word, string where)
    {
        int open = word.IndexOf("${", StringComparison.Ordinal);
        while (open >= 0)
        {
            int close = word.IndexOf('}', open + 2);
            if (close < 0)
            {
                throw new FormatException($"{where}: '{word}' opens a variable it does not close.");
            }
            string name = word[(open + 2)..close];
            string value = Environment.GetEnvironmentVariable(name) is { Length: > 0 } set
                ? set
                : throw new FormatException($"{where}: the variable {name} is not set.");
            word = word[..open] + value + word[(close + 1)..];
            open = word.IndexOf("${", open + value.Length, StringComparison.Ordinal);
        }
        return word;
    }

    private static bool IsSeconds(string word) =>
        float.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)
        && float.IsFinite(s) && s >= 0f;

    /// <summary>
    /// Advances the script by one frame. <paramref name="messages"/> lists every message the window has shown so
    /// far, oldest first. Main thread only.
    /// </summary>
    public void Step(IReadOnlyList<string> messages)
    {
        shownMessages = messages;
        NoteTokens();
        if (Finished)
        {
            return;
        }
        if (!started)
        {
            if (SceneManager.ActiveLevelBuildIndex != SorvikScenes.MainMenu || SceneManager.IsLoading)
            {
                return;
            }
            started = true;
            messageCursor = messages.Count;
            if (!FireBaseInitializer.inited)
            {
                Log.Error("The cloud script cannot run: the cloud client is switched off.");
                Failures += lines.Length;
                Steps += lines.Length;
                next = lines.Length;
                return;
            }
            lineClock.Restart();
        }
        var line = lines[next];
        bool? outcome;
        try
        {
            outcome = line.Kind switch
            {
                Kind.Register => Register(line),
                Kind.Login => Login(line),
                Kind.Logout => Logout(),
                Kind.Wait => Wait(line),
                Kind.ExpectMessage => Expect(line, messages),
                _ => RunSharedLine(line),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, line.Where);
            outcome = false;
        }
        if (outcome is null && lineClock.Elapsed.TotalSeconds > TimeoutOf(line))
        {
            Log.Error($"{line.Where}: '{line.Words[0]}' did not finish within {TimeoutOf(line)} s.");
            outcome = false;
        }
        if (outcome is not bool passed)
        {
            return;
        }
        Steps++;
        if (!passed)
        {
            Failures++;
        }
        Log.Info($"{line.Where}: {line.Words[0]} {(passed ? "passed" : "failed")}.");
        next++;
        phase = 0;
        form = null;
        formButton = null;
        EndSharedLine();
        lineClock.Restart();
    }

    // register EMAIL NAME PASSWORD: the registration form, its toggle switched on.
    private bool? Register(Line line) => PressForm<Sorvik.Cloud.CreateProfile>(line, "registration form",
        static (form, words) =>
        {
            if (form.e is null || form.prof is null || form.pw is null || form.t is null || form.but is null)
            {
                return null;
            }
            form.e.Text = words[1];
            form.prof.Text = words[2];
            form.pw.Text = words[3];
            form.t.IsOn = true;
            return form.but;
        },
        static form => form.locked,
        static form => !form.locked && !form.needsToLock);

    // login EMAIL PASSWORD: the sign-in form.
    private bool? Login(Line line) => PressForm<LoginProfile>(line, "sign-in form",
        static (form, words) =>
        {
            if (form.e is null || form.pw is null || form.but is null)
            {
                return null;
            }
            form.e.Text = words[1];
            form.pw.Text = words[2];
            return form.but;
        },
        static form => form.locked,
        static form => !form.locked);

    // One account form as a player uses it: show it, fill it (the filler gives the button to press, or null when
    // the form lacks a field), wait until it is unlocked and its button takes input, press the button, and wait
    // until the form is hidden or settled.
    private bool? PressForm<TForm>(Line line, string name, Func<TForm, string[], Button?> fill, Func<TForm, bool> locked,
        Func<TForm, bool> settled) where TForm : Component
    {
        switch (phase)
        {
            case 0:
                var found = LoadedScenes.FindComponent<TForm>(includeInactive: true);
                if (found is null)
                {
                    return Fail(line, "there is no " + name);
                }
                form = found;
                ShowForm(found);
                phase = 1;
                return null;
            case 1:
                var shown = (TForm)form!;
                var button = shown.SceneObject.ActiveInHierarchy ? fill(shown, line.Words) : null;
                if (button is null)
                {
                    return Fail(line, "the " + name + " is not shown");
                }
                formButton = button;
                phase = 2;
                return null;
            case 2:
                // The form unlocks on its first frame and enables its button a frame after the inputs change.
                if (locked((TForm)form!) || !formButton!.IsInteractable())
                {
                    return null;
                }
                formButton.Click();
                phase = 3;
                return null;
            default:
                var sent = (TForm)form!;
                return !sent || !sent.SceneObject.ActiveInHierarchy || settled(sent) ? true : null;
        }
    }

    private bool? Logout()
    {
        if (phase == 0)
        {
            var guard = LoadedScenes.FindComponent<CheckLogin>(includeInactive: true);
            if (guard is not null)
            {
                guard.LogOut();
            }
            else
            {
                FireBaseInitializer.SignOut(true);
            }
            phase = 1;
            return null;
        }
        // The log-out button reloads the menu: the next line waits for it.
        return SceneManager.IsLoading ? null : FireBaseInitializer.user is null;
    }

    private bool? Wait(Line line)
    {
        if (line.Words.Length == 2)
        {
            if (phase == 0)
            {
                waitUntil = Time.RealtimeSinceStartup + float.Parse(line.Words[1], System.Globalization.CultureInfo.InvariantCulture);
                phase = 1;
            }
            return Time.RealtimeSinceStartup >= waitUntil ? true : null;
        }
        bool busy = FireBaseInitializer.IsRefreshing || FireBaseInitializer.errors.Count > 0 || SceneManager.IsLoading
            || LoadedScenes.FindComponent<LoginProfile>(includeInactive: false) is { locked: true }
            || LoadedScenes.FindComponent<Sorvik.Cloud.CreateProfile>(includeInactive: false) is { locked: true };
        return busy ? null : true;
    }

    // expect-message KEY: the next message not yet looked at must show KEY (or its text in the current language)
    // before the raw-error marker, and no secret anywhere.
    private bool? Expect(Line line, IReadOnlyList<string> messages)
    {
        if (messageCursor >= messages.Count)
        {
            return null;
        }
        string message = messages[messageCursor++];
        string key = line.Words[1];
        int marker = message.IndexOf(MessageWindow.RawErrorMarker, StringComparison.Ordinal);
        string friendly = marker < 0 ? message : message[..marker];
        string localized = Localizer.Localize(key);
        bool matches = friendly.Contains(key, StringComparison.Ordinal)
            || (localized.Length > 0 && friendly.Contains(localized, StringComparison.Ordinal));
        if (!matches)
        {
            return Fail(line, $"the message shown was not {key}: {MessageWindow.SanitizeDiagnostic(message)}");
        }
        foreach (string secret in secrets)
        {
            if (message.Contains(secret, StringComparison.Ordinal))
            {
                return Fail(line, "the message shows a password or token");
            }
        }
        return true;
    }

    private static void ShowForm(Component found)
    {
        if (found.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // The menu's account button opens the forms' view when nobody is signed in.
        var button = LoadedScenes.FindComponent<OpenDownloadOrRegister>(includeInactive: true);
        if (button?.b is { } pressed && pressed.IsInteractable())
        {
            pressed.Click();
        }
        else
        {
            button?.Click();
        }
        if (!found.SceneObject.ActiveSelf)
        {
            found.SceneObject.SetActive(true);
        }
    }

    private static bool Fail(Line line, string why)
    {
        Log.Error($"{line.Where}: {line.Words[0]} failed: {why}.");
        return false;
    }

    // Keeps every token the session has held, so a message that shows one fails its expect line.
    private void NoteTokens()
    {
        var record = FireBaseInitializer.user;
        if (record is null)
        {
            return;
        }
        // A refresh renews the tokens in the same record, so the record is read every frame.
        foreach (string key in TokenKeys)
        {
            if (FireBaseInitializer.GetAuthValue(record, key) is { Length: > 0 } token)
            {
                secrets.Add(token);
            }
        }
    }

    private static readonly string[] TokenKeys = ["idToken", "refreshToken"];
}
