/*
 * Asks every warm-up entry for its missing members, expecting none, then builds an entry with one
 * real name and two unknown ones, which must come back in order as full type name plus member
 * name.
 */
using Sorvik.Editor;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Editor;

/// <summary>The Play press's warm-up list names code that exists.</summary>
public sealed class PlayPressWarmupTests
{
    [Fact]
    public void EveryEntryOfTheWarmUpNamesCodeThatExists()
    {
        Assert.NotEmpty(PlayPressWarmup.Entries);
        Assert.Empty(PlayPressWarmup.Entries.SelectMany(e => e.Missing()));
    }

    [Fact]
    public void AnEntryNamingAMethodThatIsGoneSaysWhich()
    {
        var entry = CodeWarmUp.Methods(typeof(PlayButton), nameof(PlayButton.TogglePlay), "TogglePlayLater", "isPlaying");

        Assert.Equal(["Sorvik.Editor.PlayButton.TogglePlayLater", "Sorvik.Editor.PlayButton.isPlaying"], entry.Missing());
    }
}
