/*
 * Covers the screenshot tool, the mail, invite and general link helpers, and the immediate and
 * delayed exits. Links end in RecordingOpener, which notes the address without starting a browser,
 * and captures are drawn by FakeCaptureDevice into a byte array whose pixels are known in advance.
 * Frames and PressScreenshotKey move input and game time forward together, while
 * SettingsTestDevice supplies a temporary data folder and resets process state. A test that
 * restarts the device must install again whatever static hooks it relies on.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.App;

/// <summary>The screenshot tool, the link buttons and the exit buttons, through real frames.</summary>
public sealed class ShellButtonsTests : IDisposable
{
    private const float Dt = 1f / 30f;

    private readonly SettingsTestDevice device = new();
    private readonly RecordingOpener opener = new();
    private float now;

    public ShellButtonsTests()
    {
        Links.Opener = opener;
    }

    public void Dispose() => device.Dispose();

    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = new();

        public bool Open(Uri link)
        {
            // Stores the escaped form of the address, so a link containing "a b" is recorded with
            // "a%20b".
            Opened.Add(link.AbsoluteUri);
            return true;
        }
    }

    /// <summary>Draws pixel 0 as an opaque orange, pixel 1 as half-transparent red over the background, the rest as background.</summary>
    private sealed class FakeCaptureDevice : ICameraCaptureDevice
    {
        /// <summary>
        /// Filled by Render and copied out by ReadPixels, so a read returns the picture drawn last.
        /// The buffer given to ReadPixels must be at least as large.
        /// </summary>
        private byte[] drawn = [];
        public int Renders;

        public bool Render(Camera camera)
        {
            var target = camera.TargetTexture!;
            var bg = camera.BackgroundColor;
            // Four bytes per pixel in the order red, green, blue, alpha; the loop below therefore
            // steps by 4.
            drawn = new byte[target.Width * target.Height * 4];
            for (int i = 0; i < drawn.Length; i += 4)
            {
                drawn[i] = (byte)(bg.R * 255f);
                drawn[i + 1] = (byte)(bg.G * 255f);
                drawn[i + 2] = (byte)(bg.B * 255f);
                drawn[i + 3] = 255;
            }
            // Alpha stays at 255 from the loop. The colour is the same over any background, which
            // is what marks the pixel as opaque when two captures are compared.
            drawn[0] = 230;
            drawn[1] = 120;
            drawn[2] = 20;
            // Mixes half red with half background. Over black this gives 128, 0, 0 and over white
            // 255, 128, 128, because 127.5 rounds to the even 128.
            drawn[4] = (byte)MathF.Round(0.5f * 255f + 0.5f * bg.R * 255f);
            drawn[5] = drawn[6] = (byte)MathF.Round(0.5f * bg.G * 255f);
            Renders++;
            return true;
        }

        public bool ReadPixels(RenderTexture texture, byte[] rgba)
        {
            drawn.CopyTo(rgba, 0);
            return true;
        }
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Input has to begin its frame before the game frame runs, in the same order as in
            // PressScreenshotKey.
            Input.BeginFrame();
            FrameLoop.RunFrame(Dt, now += Dt);
        }
    }

    /// <summary>One frame in which the screenshot key goes down, then one in which it comes up.</summary>
    private void PressScreenshotKey()
    {
        Input.BeginFrame();
        // The key changes between BeginFrame and RunFrame, so the components updated in this frame
        // already see it down.
        Input.SetKey(screenshotAttempt.RequestKey, true);
        FrameLoop.RunFrame(Dt, now += Dt);
        Input.BeginFrame();
        Input.SetKey(screenshotAttempt.RequestKey, false);
        FrameLoop.RunFrame(Dt, now += Dt);
    }

    [Theory]
    [InlineData(new byte[] { 200, 40, 10 }, new byte[] { 200, 40, 10 }, new byte[] { 200, 40, 10, 255 })]
    [InlineData(new byte[] { 0, 0, 0 }, new byte[] { 255, 255, 255 }, new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 128, 0, 0 }, new byte[] { 255, 127, 127 }, new byte[] { 255, 0, 0, 128 })]
    public void Transparency_is_recovered_from_the_black_and_white_captures(byte[] onBlack, byte[] onWhite, byte[] expected)
    {
        var result = new byte[4];
        // Alpha follows from how far the two captures differ. For 128, 0, 0 on black and 255, 127,
        // 127 on white the difference is 127, so alpha is 255 - 127 = 128 and red becomes 128 *
        // 255 / 128 = 255. Equal captures give alpha 255, and a difference of 255 gives 0.
        screenshotAttempt.ComposeTransparent([onBlack[0], onBlack[1], onBlack[2], 255], [onWhite[0], onWhite[1], onWhite[2], 255], result);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void F12_with_the_developer_argument_writes_both_captures_above_the_data_folder()
    {
        // The argument is set inside the restart because the reset clears Application; the opener
        // is installed again for the same reason.
        device.Restart(() => Application.CommandLineArgs = ["-devscreenshots"]);
        Links.Opener = opener;
        // The tool writes one level above the data folder. Using a subfolder keeps the pictures
        // inside the device folder, which Dispose deletes.
        string data = Path.Combine(device.Folder, "data");
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        var capture = new FakeCaptureDevice();
        CameraCapture.Device = capture;
        // A fixed clock makes the file names predictable, since the time is part of them.
        screenshotAttempt.Clock = () => 1700000000;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var tool = new SceneObject("Screenshots").AddComponent<screenshotAttempt>();
        tool.camera = camera;
        Frames(2);
        // Frames without the key must not render, even with the developer argument present.
        Assert.Equal(0, capture.Renders);

        PressScreenshotKey();
        Frames(1);

        string plain = Path.Combine(device.Folder, "screenshot_1700000000.png");
        string transparent = Path.Combine(device.Folder, "screenshot_1_1700000000.png");
        Assert.Equal(plain, tool.lastPlainPath);
        Assert.Equal(transparent, tool.lastTransparentPath);
        Assert.False(tool.screenshot);
        // The camera must come back without a render target and with skybox clearing, or later
        // frames would still be drawn into the capture texture.
        Assert.Null(camera.TargetTexture);
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);

        var picture = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(picture, File.ReadAllBytes(transparent)));
        Assert.Equal(screenshotAttempt.CaptureSize, picture.Width);
        var px = picture.GetRawData();
        // The file's rows run top to bottom; pixel 0 of the capture is its bottom-left corner.
        int bottomLeft = 0;
        // The orange pixel looked the same in both captures, so it returns unchanged with full
        // alpha. Loading puts the bottom row first, hence offset 0.
        Assert.Equal(new byte[] { 230, 120, 20, 255 }, px[bottomLeft..(bottomLeft + 4)]);
        // Drawn as 128, 0, 0 over black and 255, 128, 128 over white, this pixel is recovered as
        // pure red at alpha 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, px[(bottomLeft + 4)..(bottomLeft + 8)]);
        // The third pixel showed nothing but background, so it has to be fully transparent.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, px[(bottomLeft + 8)..(bottomLeft + 12)]);
    }

    [Fact]
    public void F12_without_the_developer_argument_captures_nothing()
    {
        var capture = new FakeCaptureDevice();
        CameraCapture.Device = capture;
        new SceneObject("Camera").AddComponent<Camera>();
        new SceneObject("Screenshots").AddComponent<screenshotAttempt>();
        PressScreenshotKey();
        Frames(1);
        // The key alone is not enough: this process was started without the argument, so nothing
        // is rendered.
        Assert.Equal(0, capture.Renders);
    }

    /// <summary>
    /// A plus sign must become %2B so that it cannot be read as a space, and an ampersand %26 so
    /// that it cannot start another field. Other letters are encoded per UTF-8 byte, so ö gives
    /// %C3%B6.
    /// </summary>
    [Theory]
    [InlineData("Sorvik suggestion", "Sorvik%20suggestion")]
    [InlineData("a+b c&d", "a%2Bb%20c%26d")]
    [InlineData("Größe", "Gr%C3%B6%C3%9Fe")]
    public void Mail_text_is_percent_encoded_with_spaces_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, sendEmailButton.MyEscapeURL(text));

    [Fact]
    public void The_support_button_opens_a_mail_link_with_an_escaped_subject()
    {
        var button = new SceneObject("Mail").AddComponent<sendEmailButton>();
        button.supportAddress = "help@example.org";
        button.subject = "Ideas for the game";
        button.send();
        // Only the subject is escaped; the address keeps its @ sign.
        Assert.Equal(new[] { "mailto:help@example.org?subject=Ideas%20for%20the%20game" }, opener.Opened);
    }

    [Theory]
    [InlineData(null, "https://discord.gg/configured")]
    [InlineData("Date=1", "https://discord.gg/configured")]
    [InlineData("DISCORD_URL=https://discord.gg/fromsheet", "https://discord.gg/fromsheet")]
    [InlineData("DISCORD_URL=javascript:alert(1)", "https://discord.gg/configured")]
    public void The_invite_button_takes_the_sheet_link_only_when_the_sheet_has_one(string? sheetRow, string opened)
    {
        var button = new SceneObject("Discord").AddComponent<OpenDiscord>();
        button.discord_link = "https://discord.gg/configured";
        // Splits at the first equals sign only, so a link that contains one itself stays whole.
        Dictionary<string, string>? sheet = sheetRow is null
            ? null
            : new() { [sheetRow.Split('=', 2)[0]] = sheetRow.Split('=', 2)[1] };
        button.OpenDiscordInvite(sheet);
        Assert.Equal(new[] { opened }, opener.Opened);
        // The link that was used is also kept in discord_link. A sheet without the row, or with a
        // javascript link in it, leaves the configured address.
        Assert.Equal(opened, button.discord_link);
    }

    [Theory]
    [InlineData("https://example.org/a b", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string link, bool opens)
    {
        // The file and javascript rows are refused for their scheme, while "--help" and the empty
        // text are not absolute links. A refused link returns false and never reaches the opener.
        Assert.Equal(opens, Links.Open(link));
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void Without_a_window_a_link_is_logged_instead_of_opened()
    {
        Links.Opener = null;
        var lines = new List<string>();
        Sorvik.Engine.Diagnostics.Log.MessageLogged += (_, text) => lines.Add(text);
        // Logging the link counts as success, so callers get true even though no opener is set.
        Assert.True(Links.Open("https://example.org/invite"));
        Assert.Contains("Open link: https://example.org/invite", lines);
    }

    [Fact]
    public void Exit_quits_at_once_unless_the_delayed_exit_is_selected()
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        var root = new SceneObject("Menu");
        var button = new SceneObject("Exit");
        button.Transform.Parent = root.Transform;
        var exit = button.AddComponent<ExitGame>();
        var delayed = new SceneObject("Delayed");
        delayed.Transform.Parent = root.Transform;
        var stove = delayed.AddComponent<StoveExit>();

        // Set after both components exist, so the exit button has to read the setting when it is
        // clicked.
        GameSettings.SetValue("stove_korea", 1f);
        exit.ClickToExit();
        Assert.True(stove.ActivedStoveExit);
        Frames(140); // 4.67 s
        Assert.False(Application.QuitRequested);
        // Brings the total to 152 frames, about 5.07 s. The quit must fall between this point and
        // the 4.67 s checked before.
        Frames(12);
        Assert.True(Application.QuitRequested);

        // The restart clears the earlier quit request. The new button has no StoveExit next to it,
        // so the click itself must quit without any frame running.
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        var plain = new SceneObject("Exit").AddComponent<ExitGame>();
        plain.ClickToExit();
        Assert.True(Application.QuitRequested);
    }
}
