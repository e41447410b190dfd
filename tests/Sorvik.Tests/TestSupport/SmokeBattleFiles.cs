using Sorvik.Content;

namespace Sorvik.Tests.TestSupport;

/// <summary>The committed smoke battle files under tests/smoke, checked against the text their writer makes.</summary>
internal static class SmokeBattleFiles
{
    /// <summary>
    /// Asserts the committed file <paramref name="fixturePath"/> (relative to the repository) holds exactly
    /// <paramref name="text"/>; with SORVIK_WRITE_FIXTURES=1 it is rewritten first.
    /// </summary>
    public static void AssertCommitted(string fixturePath, string text)
    {
        string path = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, fixturePath);
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            File.WriteAllText(path, text);
        }
        Assert.Equal(text, File.ReadAllText(path));
    }
}
