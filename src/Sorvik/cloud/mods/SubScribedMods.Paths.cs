namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>Ordinal path comparison: without regard to case where the directory separator is "\", exact elsewhere.</summary>
    public static StringComparison GetPathComparison() =>
        Path.DirectorySeparatorChar == '\\' ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// True when both paths, made absolute and without trailing separators, are equal (<see cref="GetPathComparison"/>);
    /// a blank path equals nothing.
    /// </summary>
    public static bool PathsEqual(string? first, string? second) =>
        !string.IsNullOrWhiteSpace(first) && !string.IsNullOrWhiteSpace(second)
        && string.Equals(NormalPath(first), NormalPath(second), GetPathComparison());

    /// <summary>
    /// True when <paramref name="candidatePath"/> lies beneath <paramref name="rootPath"/>: both not blank, and the
    /// candidate's normal form starts with the root's followed by the directory separator. The root itself is not inside.
    /// </summary>
    public static bool IsPathInside(string? candidatePath, string? rootPath)
    {
        if (string.IsNullOrWhiteSpace(candidatePath) || string.IsNullOrWhiteSpace(rootPath))
        {
            return false;
        }
        string candidate = NormalPath(candidatePath);
        string root = NormalPath(rootPath);
        return candidate.Length > root.Length
            && candidate[root.Length] == Path.DirectorySeparatorChar
            && candidate.StartsWith(root, GetPathComparison());
    }

    // The absolute path with trailing separators of both kinds removed.
    private static string NormalPath(string path) => Path.GetFullPath(path).TrimEnd('/', '\\');
}
