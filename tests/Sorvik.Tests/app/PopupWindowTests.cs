/*
 * Covers the pop-up message window, the timed status window and the message of the day. The two
 * windows are used through static calls that reach whatever BuildWindows has created, so tests
 * call it first, apart from the one that checks the missing window. Showing and closing take
 * effect at once, while the input blocker, deadlines and close conditions need frames. Logged
 * errors are collected to check what is reported and what is masked.
 */
using Sorvik.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.App;

public sealed class PopupWindowTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly TempDataFolder data;
    private readonly List<string> errors = new();
    private float clock;

    public PopupWindowTests()
    {
        data = new TempDataFolder("sorvik-popups-");
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
    }

    public void Dispose()
    {
        data.Dispose();
    }

    [Fact]
    public void ShowingBeforeTheWindowExistsLogsAndShowsNothing()
    {
        MessageWindow.Display("Hello");
        StatusWindow.Display("Saving", 2f);
        // Each of the two calls logs one error, and the message that could not be shown is kept in
        // the log text after a line break.
        Assert.Equal(2, errors.Count);
        Assert.Contains("before it was created.\nHello", errors[0]);
        Assert.False(MessageWindow.IsOpen());
    }

    [Fact]
    public void AtMostOneWindowShowsAtATime()
    {
        BuildWindows();
        int thanksClosed = 0;
        // Another window joins the rule by handing over a callback that closes it.
        MessageWindow.RegisterExclusiveWindow(() => thanksClosed++);

        MessageWindow.Display("First");
        Frames(1);
        Assert.True(MessageWindow.IsOpen());
        Assert.True(MessageWindow.IsOpenThreadSafe());

        // A duration of zero sets no deadline; this window goes away only because the next one
        // replaces it.
        StatusWindow.Display("Saving", 0f);
        Assert.False(MessageWindow.IsOpen());
        Assert.False(MessageWindow.IsOpenThreadSafe());
        Assert.Equal("", MessageWindow.wantedText);
        Assert.True(StatusWindow.IsOpen());

        MessageWindow.DisplayError("Failed", "boom");
        Assert.True(MessageWindow.IsOpen());
        Assert.False(StatusWindow.IsOpen());
        // The callback ran once for each window shown: First, Saving and Failed.
        Assert.Equal(3, thanksClosed);

        Frames(2);
        Assert.True(UIBlocker.isActive);
        // Displaying an empty text closes the window, and the blocker lets go within the next
        // frames.
        MessageWindow.Display("");
        Frames(2);
        Assert.False(UIBlocker.isActive);
    }

    [Fact]
    public void DiagnosticShowsLiteralTextAndPlainModeRestoresThePresentation()
    {
        BuildWindows();
        var label = MessageWindow.shortText_Static!.text!;
        var companion = MessageWindow.shortTranslation!;
        Assert.True(label.RichText);

        MessageWindow.DisplayError("$$save_failed", "<b>bold</b> password=hunter2");
        // The $$ key has no translation here and is shown as plain words. The tags stay visible
        // because rich text is off, and the password's value is masked before it reaches the
        // label.
        string shown = "save failed" + MessageWindow.RawErrorMarker + "<b>bold</b> password=[REDACTED]";
        Assert.Equal(shown, label.Text);
        Assert.False(label.RichText);
        Assert.False(companion.Enabled);
        Assert.True(MessageWindow.diagnosticMode);

        // The same report again changes nothing; a plain message switches the presentation back.
        MessageWindow.DisplayDiagnostic(shown);
        Assert.Equal(shown, label.Text);
        MessageWindow.Display("Plain <b>news</b>");
        Assert.True(label.RichText);
        Assert.True(companion.Enabled);
        Assert.False(MessageWindow.diagnosticMode);
        Assert.Equal("Plain <b>news</b>", label.Text);
    }

    [Fact]
    public void LongTextMovesIntoTheScrollingLabel()
    {
        BuildWindows();
        var shortArea = MessageWindow.shortText_Static!;
        var longArea = MessageWindow.longText_Static!;
        // Sixty lines are more than the short label takes, so the text has to move to the
        // scrolling one.
        string longText = string.Join("\n", Enumerable.Range(1, 60).Select(i => "Line " + i));

        MessageWindow.Display(longText);
        Frames(1);
        Assert.True(longArea.scrollView!.ActiveSelf);
        // The short label is emptied, so the text is not shown twice.
        Assert.Equal("", shortArea.Text);
        Assert.Equal(longText, longArea.Text);
        // The content must be taller than its window, or there would be nothing to scroll.
        Assert.True(longArea.scrollView_Content!.Size.Y > longArea.scrollView.GetComponent<Sorvik.Engine.UI.UIRect>()!.Size.Y);

        MessageWindow.Display("Short");
        Frames(1);
        Assert.False(longArea.scrollView.ActiveSelf);
        Assert.Equal("Short", shortArea.Text);
    }

    /// <summary>
    /// Two seconds are 120 frames. After 60 + 58 = 118 the window is still open, and after 132 it
    /// is closed. Had the second call started its own five seconds, it would have lasted until
    /// about frame 360.
    /// </summary>
    [Fact]
    public void TimedStatusKeepsItsFirstDeadline()
    {
        BuildWindows();
        StatusWindow.Display("Saving", 2f);
        Frames(60);
        StatusWindow.Display("Saving", 5f);
        Frames(58);
        Assert.True(StatusWindow.IsOpen());
        Frames(14);
        Assert.False(StatusWindow.IsOpen());
    }

    [Fact]
    public void StatusClosesByConditionOrByItsOwner()
    {
        BuildWindows();
        bool done = false;
        // The condition is asked again as frames run, so the window closes in the frame after it
        // turns true.
        StatusWindow.DisplayUntil("Uploading map", () => done);
        Frames(3);
        Assert.True(StatusWindow.IsOpen());
        done = true;
        Frames(1);
        Assert.False(StatusWindow.IsOpen());

        StatusWindow.Display("Loading level 3", 0f);
        // This call compares the whole text, so the beginning alone does not match.
        Assert.False(StatusWindow.CloseIfDisplaying("Loading level"));
        // Every text starts with the empty string, so an empty prefix is refused; otherwise it
        // would close any status.
        Assert.False(StatusWindow.CloseIfDisplayingPrefix(""));
        Assert.True(StatusWindow.CloseIfDisplayingPrefix("Loading level"));
        Assert.False(StatusWindow.IsOpen());
    }

    [Fact]
    public void FailedSheetShowsTheErrorWithTheLocalDate()
    {
        BuildWindows();
        GameSettings.Initialize(false);
        // The loader's static results are set before the panel is built, so it meets a fetch that
        // has ended in failure.
        GoogleSheetLoader.finished_fetch = true;
        GoogleSheetLoader.succesful_fetch = false;
        GoogleSheetLoader.error_msg = "WebRequest.Result: ProtocolError\nhttps://sheet.example/x?key=AIza123";
        var canvas = Sorvik.Engine.UI.UIBuilder.Canvas("Popups", 950);
        var motd = MOTDLoader.Build(canvas.Transform);
        Frames(2);

        Assert.True(motd.motdVisibility!.ActiveSelf);
        // Without a sheet there is no published date, so today's date is shown and marked as
        // local.
        Assert.EndsWith(" (local)", motd.date!.Text);
        Assert.Equal(DateTime.Now.ToString("MM/dd/yyyy", System.Globalization.CultureInfo.InvariantCulture) + " (local)", motd.date.Text);
        Assert.Equal("Error: WebRequest.Result: ProtocolError\nhttps://sheet.example/x?key=[REDACTED]", motd.activeTextArea!.Text);
        // The key in the address must be masked in the log as well as on the screen.
        Assert.Contains(errors, e => e.StartsWith("MOTD ERROR: ", StringComparison.Ordinal) && !e.Contains("AIza123"));
        Assert.Equal(1f, GameSettings.GetValue(MOTDLoader.ShownSetting));

        // Shown once per launch: a second menu does not show it again.
        var again = MOTDLoader.Build(canvas.Transform);
        Frames(2);
        Assert.False(again.motdVisibility!.ActiveSelf);
    }

    /// <summary>
    /// A vertical bar in the table stands for a line break. Android prefers its own entry; the
    /// iPhone row gets the general text, as the desktop does.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Desk\ntop")]
    [InlineData(RuntimePlatform.Android, "Droid")]
    [InlineData(RuntimePlatform.IPhonePlayer, "Desk\ntop")]
    public void MessageOfTheDayFollowsThePlatform(RuntimePlatform platform, string expected)
    {
        var table = new Dictionary<string, string> { ["Message"] = "Desk|top", ["Message_android"] = "Droid" };
        Assert.Equal(expected, MOTDLoader.MessageFor(table, platform));
    }

    /// <summary>
    /// Creates the blocker and then the canvas with the pop-up windows, each on an object of its
    /// own.
    /// </summary>
    private static void BuildWindows()
    {
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
        MessageWindow.BuildPopupCanvas(new SceneObject("CanvasPopUp"));
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
