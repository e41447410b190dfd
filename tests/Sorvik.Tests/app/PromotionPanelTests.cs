/*
 * Checks when the large and small promotion panels appear, which picture they use and how they
 * cope with bad downloads. Launch imitates an app start: it restarts the test device, initialises
 * the settings, sets the static sheet source and builds the large panel. Seconds then runs frames
 * so that the panel can decide whether to show. Stored preferences outlast a Launch within one
 * test, which is how launch counts and opened links carry over.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.App;

public sealed class PromotionPanelTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly SettingsTestDevice device = new();
    private float clock;

    public void Dispose() => device.Dispose();

    /// <summary>
    /// With a positive interval the panel is due when the counter is a multiple of it, zero
    /// included. An interval of -1 makes it always due, and 0 allows only the very first launch.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(4, 1, false)]
    [InlineData(4, 4, true)]
    [InlineData(4, 6, false)]
    [InlineData(4, 8, true)]
    [InlineData(-1, 3, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void The_large_panel_is_due_by_its_launch_interval(int interval, int launchCounter, bool due)
    {
        Assert.Equal(due, MobileLargeAd.IsDue(interval, launchCounter));
    }

    /// <summary>
    /// Launch n is judged by the count before it, n - 1. Launches 1, 5 and 9 therefore meet 0, 4
    /// and 8, which fits an interval of four when no sheet is given.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 5, 9 })]
    [InlineData(false, new int[0])]
    public void Over_nine_launches_the_large_panel_shows_in_launches_1_5_and_9_and_never_on_a_desktop(bool phone, int[] expected)
    {
        var shown = new List<int>();
        for (int launch = 1; launch <= 9; launch++)
        {
            var ad = Launch(phone, sheet: null);
            Seconds(0.2f);
            if (ad.VisibleElement!.ActiveSelf)
            {
                shown.Add(launch);
                Assert.True(ad.inputBlock!.ActiveSelf);
                Assert.Same(MobileAdPicture.BuiltIn, ad.rIMG!.Sprite);
            }
            // A second panel in the same launch (the menu loaded again) is not considered.
            var again = Build();
            Seconds(0.1f);
            Assert.False(again.VisibleElement!.ActiveSelf);
        }
        Assert.Equal(expected, shown);
        // Nine and not eighteen: the second panel built in each launch is not counted. Desktop
        // launches are counted too, though nothing is shown there.
        Assert.Equal(9, Preferences.GetInt(MobileLargeAd.LaunchCounterKey));
    }

    [Fact]
    public void An_opened_promotion_stays_hidden_until_the_sheet_names_another_link()
    {
        // The interval -1 makes the panel due at each launch, so only the opened link can keep it
        // hidden.
        var sheet = new Dictionary<string, string> { ["BIG_AD_EVERY_X_LAUNCHES"] = "-1", ["ADVERT_URL_BIG_ADR"] = "https://a.example/one" };
        var ad = Launch(phone: true, sheet);
        Seconds(0.2f);
        Assert.True(ad.VisibleElement!.ActiveSelf);
        ad.OpenSelfAd();

        ad = Launch(phone: true, sheet);
        Seconds(0.2f);
        Assert.False(ad.VisibleElement!.ActiveSelf);

        // The next launch reads this same dictionary, so changing the entry is enough to offer a
        // new link.
        sheet["ADVERT_URL_BIG_ADR"] = "https://a.example/two";
        ad = Launch(phone: true, sheet);
        Seconds(0.2f);
        Assert.True(ad.VisibleElement!.ActiveSelf);
        Assert.Equal("https://a.example/two", ad.url);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("too large")]
    public void A_failed_picture_download_shows_the_panel_with_the_built_in_picture(string failure)
    {
        // The three servers answer with an error status, with text that is no picture, and with a
        // reply that does not end, which has to be cut off by the size limit.
        using var server = failure switch
        {
            "missing" => LoopbackSheetServer.Replying("gone", 404),
            "not a picture" => LoopbackSheetServer.Replying("<html>picture</html>"),
            _ => LoopbackSheetServer.Endless(),
        };
        var sheet = new Dictionary<string, string> { ["BIG_AD_EVERY_X_LAUNCHES"] = "-1", ["ADVERT_BIG_MOBILE"] = server.Url };
        var ad = Launch(phone: true, sheet);
        using var warnings = new WarningLog();

        // The download runs in real time while frames use the test's own clock, so the loop runs
        // one frame, sleeps briefly and looks again. The 20 seconds keep a panel that never
        // appears from hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!ad.VisibleElement!.ActiveSelf && DateTime.UtcNow < deadline)
        {
            Seconds(frame);
            Thread.Sleep(2);
        }

        Assert.True(ad.VisibleElement!.ActiveSelf);
        Assert.Same(MobileAdPicture.BuiltIn, ad.rIMG!.Sprite);
        // No downloaded texture may be left behind, since the field is static and would outlive
        // this panel.
        Assert.Null(MobileLargeAd.overrideTexture);
        Assert.Contains(warnings.Texts, w => w.Contains("promotion picture could not be downloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_are_decoded_only_within_their_declared_size_limit()
    {
        // In a PNG the width occupies bytes 16 to 19 and the height 20 to 23, high byte first.
        // Setting bytes 18 and 22 to 0x10 thus turns 1 into 0x1001, or 4097.
        var onePixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
        var huge = (byte[])onePixel.Clone();
        huge[18] = 0x10; // width 0x1001 pixels
        huge[22] = 0x10; // height 0x1001 pixels

        Assert.Equal(1, MobileAdPicture.Decode(onePixel)!.Width);
        Assert.Null(MobileAdPicture.Decode(huge));
        Assert.Null(MobileAdPicture.Decode("GIF89a"u8));
    }

    [Fact]
    public void The_small_panel_is_hidden_on_a_desktop_and_skips_short_picture_addresses()
    {
        // The picture address is only a scheme without a host, so it is ignored and the built-in
        // picture is used. The link beside it is still taken.
        var sheet = new Dictionary<string, string> { ["ADVERT_ICON_MOBILE"] = "http://", ["ADVERT_URL_ADR"] = "https://a.example/small" };
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        var desktop = MobileSelfAd.Build(UIBuilder.Canvas("Menu").Transform);
        Seconds(0.1f);
        Assert.False(desktop.VisibleElement!.ActiveSelf);

        // Called for its phone device, settings and sheet; the large panel it returns is not
        // needed here.
        Launch(phone: true, sheet);
        var phone = MobileSelfAd.Build(UIBuilder.Canvas("Menu").Transform);
        Seconds(0.1f);
        Assert.True(phone.VisibleElement!.ActiveSelf);
        Assert.True(phone.AndroidADLabel!.ActiveSelf);
        Assert.Same(MobileAdPicture.BuiltIn, phone.rIMG!.Sprite);
        Assert.Equal("https://a.example/small", phone.url);
    }

    private MobileLargeAd Launch(bool phone, Dictionary<string, string>? sheet)
    {
        device.Restart(phone ? SettingsTestDevice.LowPhone : SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        // The source has to be in place before Build, so that the panel finds this launch's sheet
        // and not the one before.
        MobileRatingPolicy.sheetSource = () => sheet;
        return Build();
    }

    private static MobileLargeAd Build() => MobileLargeAd.Build(UIBuilder.Canvas("Popups", 950).Transform);

    /// <summary>
    /// Turns a time into whole frames of 1/60 second, so 0.2 gives 12. At least one frame is run,
    /// however short the time.
    /// </summary>
    private void Seconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / frame));
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
