/*
 * Checks what AndroidInstallPreferences keeps or clears at launch, using a token held both in the
 * preferences and in a marker file. The two theories test the decision and the token format as
 * plain functions. The other tests store preferences as an earlier run would, call Launch to
 * restart the device and initialise GameSettings against a FakeInstall, then read back settings,
 * marker and warnings. The device's storage outlives a restart within a test, which lets one
 * launch find what the previous one wrote.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Storage;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.App;

public sealed class InstallPreferencesTests : IDisposable
{
    /// <summary>
    /// A well-formed token of 32 hex digits, stored as the one that came with the preferences.
    /// Tests compare the marker with it to see whether a new token was made.
    /// </summary>
    private const string BackedUpToken = "0123456789abcdef0123456789abcdef";
    private readonly SettingsTestDevice device = new();
    private readonly FakeInstall install;
    private readonly string marker;

    /// <summary>
    /// Builds the paths without creating the folder, so a test starts with no marker unless it
    /// writes one. The folder appears when the fake platform is first asked for it.
    /// </summary>
    public InstallPreferencesTests()
    {
        install = new FakeInstall(Path.Combine(device.Folder, "no_backup"));
        marker = Path.Combine(install.Folder, AndroidInstallPreferences.MarkerFileName);
    }

    public void Dispose() => device.Dispose();

    /// <summary>
    /// The result 0 keeps everything, 1 clears the session count and 2 clears the ratings as well.
    /// Equal tokens give 0 even with both times at 0. With neither token, times 1000 and 5000 show
    /// an update and give 1, while 1000 and 1000, or a first time of 0, give 2. A stored token
    /// without a local one gives 2 whatever the times say.
    /// </summary>
    [Theory]
    [InlineData(BackedUpToken, BackedUpToken, 0L, 0L, 0)]
    [InlineData(null, null, 1000L, 5000L, 1)]
    [InlineData(BackedUpToken, null, 1000L, 5000L, 1)]
    [InlineData(null, null, 1000L, 1000L, 2)]
    [InlineData(null, null, 0L, 5000L, 2)]
    [InlineData("", null, 1000L, 5000L, 2)]
    [InlineData(null, BackedUpToken, 1000L, 5000L, 2)]
    [InlineData("fedcba9876543210fedcba9876543210", BackedUpToken, 0L, 0L, 2)]
    [InlineData("00000000000000000000000000000000", "00000000000000000000000000000000", 0L, 0L, 2)]
    public void The_install_action_follows_the_tokens_and_install_times(string? local, string? backedUp, long first, long last, int expected)
    {
        Assert.Equal(expected, AndroidInstallPreferences.DecideInstallAction(local, backedUp, first, last));
    }

    /// <summary>
    /// Upper and lower case may be mixed. Length and digits are both checked: the dashed form has
    /// 36 characters, the next row has 31 digits, and the one after has the right length but ends
    /// in "g".
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789abcdef", true)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("01234567-89ab-cdef-0123-456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData(null, false)]
    public void A_token_is_32_hex_digits_not_all_zero(string? token, bool valid)
    {
        Assert.Equal(valid, AndroidInstallPreferences.IsValidToken(token));
    }

    [Fact]
    public void A_restored_backup_starts_unrated_and_the_next_launch_keeps_what_it_stores()
    {
        // The preferences hold a token but no marker exists, which is how a backup restored onto a
        // fresh install looks, so the decision is 2.
        StoreEarlierPreferences(rating: 5f, neverRate: 1f, sessions: 3f, token: BackedUpToken);

        Launch();

        Assert.Equal(0f, GameSettings.GetValue("rating"));
        Assert.Equal(0f, GameSettings.GetValue("never_rate"));
        Assert.Equal(0f, GameSettings.GetValue("session_over_min_time_count"));
        string written = File.ReadAllText(marker);
        Assert.True(AndroidInstallPreferences.IsValidToken(written));
        Assert.NotEqual(BackedUpToken, written);

        // The first launch left the same token in both places, so the second must decide 0: the
        // new rating stays and the marker is not rewritten with another token.
        GameSettings.SetValue("rating", 4f);
        Launch();
        Assert.Equal(4f, GameSettings.GetValue("rating"));
        Assert.Equal(written, File.ReadAllText(marker));
    }

    [Fact]
    public void An_update_from_a_version_without_the_marker_resets_only_the_session_count()
    {
        StoreEarlierPreferences(rating: 3f, neverRate: 1f, sessions: 7f, token: null);
        // No token is stored and the first install time is below the last update time, so the
        // decision is 1 and the ratings survive.
        install.FirstInstall = 1_600_000_000_000;
        install.LastUpdate = 1_700_000_000_000;

        Launch();

        Assert.Equal(0f, GameSettings.GetValue("session_over_min_time_count"));
        Assert.Equal(3f, GameSettings.GetValue("rating"));
        Assert.Equal(1f, GameSettings.GetValue("never_rate"));
        // Marker and stored token must end up equal, or the next launch would see a mismatch and
        // clear the ratings too.
        Assert.Equal(File.ReadAllText(marker), Preferences.GetString(AndroidInstallPreferences.TokenKey));
    }

    [Fact]
    public void A_marker_of_33_bytes_is_an_invalid_token_and_resets_everything()
    {
        StoreEarlierPreferences(rating: 5f, neverRate: 0f, sessions: 2f, token: BackedUpToken);
        Directory.CreateDirectory(install.Folder);
        // The first 32 characters match the stored token, so a reader that trimmed or cut the text
        // would accept it. The extra line feed makes the whole marker invalid, and the launch
        // replaces it with one of exactly 32 bytes.
        File.WriteAllText(marker, BackedUpToken + "\n");

        Assert.Equal("", AndroidInstallPreferences.ReadLocalToken(marker));
        Launch();

        Assert.Equal(0f, GameSettings.GetValue("rating"));
        Assert.Equal(0f, GameSettings.GetValue("session_over_min_time_count"));
        Assert.Equal(32, new FileInfo(marker).Length);
    }

    /// <summary>
    /// Covers a platform call that throws and a marker that cannot be written. In the second case
    /// the missing marker and the stored token would call for a full reset, yet nothing may change:
    /// with no marker kept, each later launch would reset again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_marker_failure_warns_and_resets_nothing(bool platformFails)
    {
        StoreEarlierPreferences(rating: 5f, neverRate: 1f, sessions: 2f, token: BackedUpToken);
        install.Fails = platformFails;
        // A folder where the marker file should be: it reads as missing and cannot be written.
        Directory.CreateDirectory(marker);

        var warnings = Launch();

        Assert.Contains(warnings, w => w.StartsWith("Install preferences could not be verified", StringComparison.Ordinal));
        Assert.True(GameSettings.IsInitialized);
        Assert.Equal(5f, GameSettings.GetValue("rating"));
        Assert.Equal(1f, GameSettings.GetValue("never_rate"));
        Assert.Equal(2f, GameSettings.GetValue("session_over_min_time_count"));
        Assert.Equal(BackedUpToken, Preferences.GetString(AndroidInstallPreferences.TokenKey));
    }

    [Fact]
    public void Without_an_install_platform_nothing_is_checked()
    {
        StoreEarlierPreferences(rating: 5f, neverRate: 0f, sessions: 2f, token: BackedUpToken);
        // Launch is not used here because it would assign a platform. The folder check at the end
        // works because the fake creates its folder as soon as it is asked for it.
        device.Restart(SettingsTestDevice.LowPhone);

        GameSettings.Initialize(false);

        Assert.Equal(5f, GameSettings.GetValue("rating"));
        Assert.False(Directory.Exists(install.Folder));
    }

    /// <summary>
    /// Writes straight to Preferences, without GameSettings, so that no install check runs yet. A
    /// null token leaves the key absent. Save is needed because the following launch restarts the
    /// device.
    /// </summary>
    private void StoreEarlierPreferences(float rating, float neverRate, float sessions, string? token)
    {
        device.Restart(SettingsTestDevice.LowPhone);
        Preferences.SetFloat("rating", rating);
        Preferences.SetFloat("never_rate", neverRate);
        Preferences.SetFloat("session_over_min_time_count", sessions);
        if (token != null)
        {
            Preferences.SetString(AndroidInstallPreferences.TokenKey, token);
        }
        Preferences.Save();
    }

    /// <summary>
    /// The order matters: the platform is assigned after the restart and before Initialize, which
    /// runs the install check, and the log is opened before Initialize so that its warnings are
    /// caught.
    /// </summary>
    private List<string> Launch()
    {
        device.Restart(SettingsTestDevice.LowPhone);
        AndroidInstallPreferences.Platform = install;
        using var warnings = new WarningLog();
        GameSettings.Initialize(false);
        return warnings.Texts;
    }

    /// <summary>
    /// Stands in for the platform with settable times, both 0 by default. Asking for the folder
    /// creates it, or throws an IOException when Fails is set.
    /// </summary>
    private sealed class FakeInstall(string folder) : IInstallPlatform
    {
        public string Folder { get; } = folder;

        public long FirstInstall { get; set; }

        public long LastUpdate { get; set; }

        public bool Fails { get; set; }

        public string GetNoBackupFilesFolder()
        {
            if (Fails)
            {
                throw new IOException("files folder unavailable");
            }
            return Directory.CreateDirectory(Folder).FullName;
        }

        public void GetInstallTimes(out long firstInstallTime, out long lastUpdateTime)
        {
            firstInstallTime = FirstInstall;
            lastUpdateTime = LastUpdate;
        }
    }
}
