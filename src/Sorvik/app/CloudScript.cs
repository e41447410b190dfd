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
/// </code>
/// A line fails when it cannot be carried out (no form, a button that does not accept input, nothing within a
/// minute); what the account operation gave is checked by the expect lines and the report. A message that shows a
/// password of the script or a token the session held fails its expect line.
/// </summary>
public sealed class CloudScript
{
    /// <summary>"--cloud-script FILE".</summary>
    public static readonly HostOption Option = HostOption.FilePath("--cloud-script", "FILE",
        "sign up, sign in and out through the account forms by the lines of FILE (register EMAIL NAME PASSWORD,\n"
        + "login EMAIL PASSWORD, logout, wait [SECONDS], expect-message KEY); quit after the last line");

    /// <summary>How long one line may take, in seconds of wall-clock time (headless frames run faster than real time).</summary>
    public const double LineTimeoutSeconds = 60;

    private enum Kind : byte
    {
        Register,
        Login,
        Logout,
        Wait,
        ExpectMessage,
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
    private bool started;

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
            var kind = words[0] switch
            {
                "register" when words.Length == 4 => Kind.Register,
                "login" when words.Length == 3 => Kind.Login,
                "logout" when words.Length == 1 => Kind.Logout,
                "wait" when words.Length == 1 || (words.Length == 2 && IsSeconds(words[1])) => Kind.Wait,
                "expect-message" when words.Length == 2 => Kind.ExpectMessage,
                "register" or "login" or "logout" or "wait" or "expect-message" =>
                    throw new FormatException($"{where}: '{words[0]}' takes {Usage(words[0])}."),
                _ => throw new FormatException($"{where}: unknown line '{words[0]}' (use register, login, logout, wait or expect-message)."),
            };
            list.Add(new Line(kind, words, where));
        }
        return new CloudScript(list.ToArray());
    }

    private static string Usage(string word) => word switch
    {
        "register" => "EMAIL NAME PASSWORD",
        "login" => "EMAIL PASSWORD",
        "wait" => "nothing or a number of seconds",
        "expect-message" => "one KEY",
        _ => "nothing",
    };

    private static bool IsSeconds(string word) =>
        float.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s)
        && float.IsFinite(s) && s >= 0f;

    /// <summary>
    /// Advances the script by one frame. <paramref name="messages"/> lists every message the window has shown so
    /// far, oldest first. Main thread only.
    /// </summary>
    public void Step(IReadOnlyList<string> messages)
    {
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
                _ => Expect(line, messages),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, line.Where);
            outcome = false;
        }
        if (outcome is null && lineClock.Elapsed.TotalSeconds > LineTimeoutSeconds)
        {
            Log.Error($"{line.Where}: '{line.Words[0]}' did not finish within {LineTimeoutSeconds} s.");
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
        lineClock.Restart();
    }

    // register EMAIL NAME PASSWORD: show the form, fill it, switch the toggle on, press the button, wait for its end.
    private bool? Register(Line line)
    {
        switch (phase)
        {
            case 0:
                var found = LoadedScenes.FindComponent<Sorvik.Cloud.CreateProfile>(includeInactive: true);
                if (found is null)
                {
                    return Fail(line, "there is no registration form");
                }
                form = found;
                ShowForm(found);
                phase = 1;
                return null;
            case 1:
                var shown = (Sorvik.Cloud.CreateProfile)form!;
                if (!shown.SceneObject.ActiveInHierarchy || shown.e is null || shown.prof is null || shown.pw is null || shown.t is null || shown.but is null)
                {
                    return Fail(line, "the registration form is not shown");
                }
                shown.e.Text = line.Words[1];
                shown.prof.Text = line.Words[2];
                shown.pw.Text = line.Words[3];
                shown.t.IsOn = true;
                phase = 2;
                return null;
            case 2:
                // The form unlocks on its first frame and enables its button a frame after the inputs change.
                var filled = (Sorvik.Cloud.CreateProfile)form!;
                if (filled.locked || !filled.but!.IsInteractable())
                {
                    return null;
                }
                filled.but.Click();
                phase = 3;
                return null;
            default:
                var sent = (Sorvik.Cloud.CreateProfile)form!;
                return !sent || !sent.SceneObject.ActiveInHierarchy || (!sent.locked && !sent.needsToLock) ? true : null;
        }
    }

    // login EMAIL PASSWORD: show the form, fill it, press the button, wait until it unlocks or hides.
    private bool? Login(Line line)
    {
        switch (phase)
        {
            case 0:
                var found = LoadedScenes.FindComponent<LoginProfile>(includeInactive: true);
                if (found is null)
                {
                    return Fail(line, "there is no sign-in form");
                }
                form = found;
                ShowForm(found);
                phase = 1;
                return null;
            case 1:
                var shown = (LoginProfile)form!;
                if (!shown.SceneObject.ActiveInHierarchy || shown.e is null || shown.pw is null || shown.but is null)
                {
                    return Fail(line, "the sign-in form is not shown");
                }
                shown.e.Text = line.Words[1];
                shown.pw.Text = line.Words[2];
                phase = 2;
                return null;
            case 2:
                var filled = (LoginProfile)form!;
                if (filled.locked || !filled.but!.IsInteractable())
                {
                    return null;
                }
                filled.but.Click();
                phase = 3;
                return null;
            default:
                var sent = (LoginProfile)form!;
                return !sent || !sent.SceneObject.ActiveInHierarchy || !sent.locked ? true : null;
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
