/*
 * Follows a cloud error from its raw text to the window the player sees. The first tests call
 * ErrorInterpreter and the code table directly; the later ones put entries into the static
 * FireBaseInitializer.errors and step frames until the client shows them. The constructor puts
 * RecordingWindows in front of the game's windows, and Dispose puts the old ones back. Time is
 * simulated: now moves by Dt in Frame, so waits of several seconds take no real waiting.
 */
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>How cloud errors become the player's message: the interpreter, the code table and the queue's display step.</summary>
public sealed class TransportErrorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const string M = MessageWindow.RawErrorMarker;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the windows that were in
    /// place before the recorder replaces them.
    /// </summary>
    private readonly IMessageWindows windows = PlayerNotices.Windows;
    private readonly RecordingWindows shown;
    private readonly List<string> log = new();
    private readonly string config = Path.Combine(Path.GetTempPath(), "sorvik-cloud-" + Guid.NewGuid().ToString("N") + ".json");
    private float now;

    public TransportErrorTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // Log lines are kept so that a test can prove that passwords and tokens in an error text
        // do not reach the log.
        Log.MessageLogged += (_, text) => log.Add(text);
        shown = new RecordingWindows(windows);
        PlayerNotices.Windows = shown;
    }

    public void Dispose()
    {
        PlayerNotices.Windows = windows;
        // File.Delete does not throw for a file that is missing, so tests that never wrote a
        // configuration can pass through here too.
        File.Delete(config);
        EngineRuntime.Reset();
    }

    /// <summary>
    /// An empty friendly text marks input that is expected to pass through as it is, trimmed and
    /// prepared. Otherwise the input is split: "$$reg_fail: socket closed ..." gives the key with
    /// its colon as the friendly part and the rest as the raw part. A key followed by another key,
    /// or by nothing, is not split.
    /// </summary>
    [Theory]
    [InlineData(null, "$$unexpected_error", null)]
    [InlineData(" \n ", "$$unexpected_error", null)]
    [InlineData("Firebase POST failed (ProtocolError, HTTP 400). EMAIL_EXISTS", "$$auth_email_in_use", "Firebase POST failed (ProtocolError, HTTP 400). EMAIL_EXISTS")]
    [InlineData("  boom at line 3  ", "$$unexpected_error", "boom at line 3")]
    [InlineData("$$reg_fail: socket closed password=hunter2", "$$reg_fail:", "socket closed password=hunter2")]
    [InlineData("$$lfc", "", null)]
    [InlineData("$$reg_fail:", "", null)]
    [InlineData("$$reg_fail: $$auth_wrong_password", "", null)]
    [InlineData("$$reg_fail: auth wrong" + M + "Authorization: Bearer tok", "", null)]
    public void TheInterpreterGivesOneFormattedMessage(string? input, string friendly, string? raw)
    {
        // The null input has a friendly text in its row, so it takes the first branch and the Trim
        // below never meets it.
        string expected = friendly.Length > 0
            ? MessageWindow.FormatDiagnostic(friendly, raw)
            : MessageWindow.PrepareDiagnosticText(input!.Trim());

        Assert.Equal(expected, FireBaseInitializer.ErrorInterpreter(input));
        Assert.DoesNotContain(log, l => l.Contains("hunter2", StringComparison.Ordinal) || l.Contains("Bearer tok", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of the table decides, not the position in the body: EMAIL_NOT_FOUND comes first in
    /// the text, yet invalid_email is returned. Matching ignores case and the answer is lower case;
    /// a code outside the table gives null.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":{\"message\":\"INVALID_PASSWORD\"}}", "invalid_password")]
    [InlineData("EMAIL_NOT_FOUND, INVALID_EMAIL", "invalid_email")]
    [InlineData("Email_Exists", "email_exists")]
    [InlineData("MISSING_PASSWORD", "missing_password")]
    [InlineData("WEAK_PASSWORD", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheBodysCodeIsTheFirstOfTheTableItHolds(string? body, string? code)
    {
        Assert.Equal(code, FireBaseInitializer.KnownAuthErrorCodeFromBody(body));
    }

    [Fact]
    public void ErrorsQueuedASecondApart_ShowTogether_OneAndThreeQuarterSecondsAfterTheLast_WhilePaused()
    {
        StartClient();
        // With the time scale at zero the wait can only end if it counts unscaled time.
        Time.TimeScale = 0f;
        string diagnostic = MessageWindow.FormatDiagnostic("$$auth_wrong_password", "HTTP 400");
        const string raw = "Firebase GET failed (ConnectionError, HTTP 0). Authorization: Bearer secret-token";
        string[] queued = { "  $$lfc", raw, diagnostic };

        float lastQueued = 0f;
        for (int i = 0; i < queued.Length; i++)
        {
            FireBaseInitializer.errors.Add(queued[i]);
            lastQueued = now;
            // Entries go in one second apart, each within the quiet time of the one before.
            // RunFor(0) steps no frame, so the clock still reads lastQueued when the measurement
            // begins.
            RunFor(i < queued.Length - 1 ? 1f : 0f);
        }
        float shownAt = -1f;
        // The five second bound turns a message that never comes into a failed range check instead
        // of an endless loop.
        while (shownAt < 0f && now - lastQueued < 5f)
        {
            Frame();
            if (shown.Diagnostics.Count > 0)
            {
                shownAt = now;
            }
        }

        // The quiet time is 1.75 seconds; three frames of slack allow for the frame in which the
        // client notices the entry and for rounding.
        Assert.InRange(shownAt - lastQueued, 1.75f, 1.75f + 3 * Dt);
        string expected = (MessageWindow.PrepareDiagnosticText("$$error(1):   $$lfc") + "\n\n"
            + MessageWindow.PrepareDiagnosticText("$$error(2): " + FireBaseInitializer.ErrorInterpreter(raw)) + "\n\n"
            + MessageWindow.PrepareDiagnosticText("$$error(3): " + diagnostic)).TrimEnd();
        Assert.Equal(expected, Assert.Single(shown.Diagnostics));
        // The expected text is built with the same PrepareDiagnosticText as the real one, so
        // numbers lost there would go unnoticed without this check.
        Assert.Contains("(1)", expected);
        Assert.Contains("(3)", expected);
        Assert.DoesNotContain("secret-token", expected);
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void AnEmptyQueueNeverShows_AndANewEntryRestartsTheWait()
    {
        var client = StartClient();
        RunFor(5f);
        Assert.Empty(shown.Diagnostics);

        FireBaseInitializer.errors.Add("$$lfc");
        RunFor(1.5f);
        FireBaseInitializer.errors.Add("$$pls_login");
        // Three seconds have passed since the first entry but only 1.5 since the second, which
        // restarted the wait; a quarter of a second is still missing.
        RunFor(1.5f);
        Assert.Empty(shown.Diagnostics);
        Assert.Equal(2, client.cachedErrors);

        RunFor(0.5f);
        Assert.Single(shown.Diagnostics);
        // After showing, the client is back at its starting state: the full quiet time to wait and
        // no entries counted.
        Assert.Equal((FireBaseInitializer.ErrorQuietSeconds, 0), (client.sameErrorTime, client.cachedErrors));
    }

    [Fact]
    public void WaitingToShow_AllocatesNothing()
    {
        var client = StartClient();
        client.DisplayQueuedErrors(Dt);
        FireBaseInitializer.errors.Add("$$lfc");
        // The calls before the measurement let the client notice the new entry and get one-time
        // work done. The 60 measured calls add one second, so they stay inside the 1.75 second
        // wait.
        client.DisplayQueuedErrors(Dt);

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                client.DisplayQueuedErrors(Dt);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Empty(shown.Diagnostics);
    }

    [Fact]
    public void ASwitchedOffClientNeverShowsTheQueue()
    {
        // StartClient is not used here because it asserts an enabled client. The entry must also
        // remain in the queue, so a switched-off client neither shows nor discards it.
        Application.CommandLineArgs = new[] { FireBaseInitializer.NoFirebaseArgument };
        new SceneObject("FBI").AddComponent<FireBaseInitializer>();
        FireBaseInitializer.errors.Add("$$lfc");

        RunFor(5f);

        Assert.Empty(shown.Diagnostics);
        Assert.Single(FireBaseInitializer.errors);
    }

    private FireBaseInitializer StartClient()
    {
        File.WriteAllText(config, CloudSettingsTests.ValidSettings("http://127.0.0.1:9"));
        Application.CommandLineArgs = new[] { CloudSettings.ConfigOption.Name, config };
        var client = new SceneObject("FBI").AddComponent<FireBaseInitializer>();
        Frame();
        // Without this check, a client that failed to start would let the tests that expect no
        // message pass for the wrong reason.
        Assert.True(client.Enabled);
        return client;
    }

    private void RunFor(float seconds)
    {
        float end = now + seconds;
        // Half a frame of margin keeps float rounding from adding or losing a step: one second is
        // 60 frames.
        while (now < end - Dt / 2)
        {
            Frame();
        }
    }

    private void Frame() => FrameLoop.RunFrame(Dt, now += Dt);

    /// <summary>The game's windows, with every diagnostic the client shows recorded.</summary>
    private sealed class RecordingWindows(IMessageWindows inner) : IMessageWindows
    {
        public List<string> Diagnostics { get; } = new();

        public bool IsReady => inner.IsReady;

        public bool IsOpenWith(string text) => inner.IsOpenWith(text);

        public void Display(string? text) => inner.Display(text);

        public void DisplayError(string? friendlyText, object? rawError) => inner.DisplayError(friendlyText, rawError);

        public void DisplayUntil(string? text, Func<bool>? condition) => inner.DisplayUntil(text, condition);

        public string SanitizeDiagnostic(object? rawError) => inner.SanitizeDiagnostic(rawError);

        public string FormatDiagnostic(string? friendlyText, object? rawError) => inner.FormatDiagnostic(friendlyText, rawError);

        public string PrepareDiagnosticText(string? text) => inner.PrepareDiagnosticText(text);

        public bool IsFormattedDiagnostic(string? text) => inner.IsFormattedDiagnostic(text);

        /// <summary>
        /// The one call that is kept here instead of being passed on to the inner windows; null is
        /// recorded as an empty string.
        /// </summary>
        public void DisplayDiagnostic(string? formattedText) => Diagnostics.Add(formattedText ?? "");

        public bool CloseStatusIfDisplaying(string text) => inner.CloseStatusIfDisplaying(text);
    }
}
