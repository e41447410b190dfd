/*
 * Checks that small secrets are stored one per key in the protected subfolder, with owner-only
 * access on Unix, and that keys which are empty or contain a path are refused.
 */
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Storage;

public sealed class ProtectedStoreTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_entry_round_trips_and_is_readable_by_its_owner_only()
    {
        // A key that was never written reads as null instead of throwing.
        Assert.Null(ProtectedStore.Read("fRefresh"));
        Assert.True(ProtectedStore.Write("fRefresh", "token-1"));
        // The second write replaces the first without a delete in between.
        Assert.True(ProtectedStore.Write("fRefresh", "token-2"));
        Assert.Equal("token-2", ProtectedStore.Read("fRefresh"));
        if (!OperatingSystem.IsWindows())
        {
            var file = folder.File(Path.Combine("protected", "fRefresh"));
            // The file allows 0600 and its folder 0700; the folder needs the execute bit to be
            // entered.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }
        Assert.True(ProtectedStore.Delete("fRefresh"));
        Assert.Null(ProtectedStore.Read("fRefresh"));
        // Deleting an entry that is already gone still counts as success.
        Assert.True(ProtectedStore.Delete("fRefresh"));
    }

    [Theory]
    [InlineData("../prefs")]
    [InlineData("a/b")]
    [InlineData("")]
    public void An_entry_is_named_by_a_plain_key_never_a_path(string key)
    {
        Assert.ThrowsAny<ArgumentException>(() => ProtectedStore.Write(key, "x"));
    }
}
