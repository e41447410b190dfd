using System.Globalization;

namespace Sorvik.Engine.Hosting;

/// <summary>
/// One "--name VALUE…" option of the command line as its owner declares it: the host's own, or one the game hands
/// to <see cref="HostOptions.Parse(IReadOnlyList{string}, IReadOnlyList{HostOption}?)"/>. The host reads its values,
/// refuses a bad one with the check's message and lists it in the help; the owner reads what it means.
/// </summary>
public sealed class HostOption
{
    private readonly Func<string[], string?> check;

    /// <param name="name">The option as typed, "--" included.</param>
    /// <param name="values">The names of its values, separated by spaces ("" for a switch).</param>
    /// <param name="help">What it does, for the help text; '\n' starts a continued line.</param>
    /// <param name="check">Given the values, the reason they are refused, or null when they are good.</param>
    public HostOption(string name, string values, string help, Func<string[], string?>? check = null)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3)
        {
            throw new ArgumentException($"An option's name starts with \"--\": '{name}'.", nameof(name));
        }
        Name = name;
        Values = values;
        ValueCount = values.Length == 0 ? 0 : values.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        Help = help;
        this.check = check ?? (static _ => null);
    }

    public string Name { get; }

    /// <summary>The names of its values, separated by spaces; "" for a switch.</summary>
    public string Values { get; }

    public int ValueCount { get; }

    public string Help { get; }

    /// <summary>The reason <paramref name="values"/> (<see cref="ValueCount"/> of them) are refused, or null.</summary>
    public string? Check(string[] values) => check(values);

    /// <summary>An option without values.</summary>
    public static HostOption Switch(string name, string help) => new(name, "", help);

    /// <summary>An option with one value of any text.</summary>
    public static HostOption Text(string name, string value, string help) => new(name, value, help);

    /// <summary>An option with one whole number of at least <paramref name="min"/>.</summary>
    public static HostOption Whole(string name, string value, string help, int min) =>
        new(name, value, help, v => TryWhole(v[0], min, out _) ? null : WholeRefusal(name, min, v[0]));

    /// <summary>An option with finite numbers, one for each of <paramref name="values"/>.</summary>
    public static HostOption Numbers(string name, string values, string help)
    {
        var option = new HostOption(name, values, help, v => Array.Find(v, s => !TryNumber(s, out _)) is { } bad
            ? NumbersRefusal(name, v.Length, values, $"'{bad}'")
            : null);
        option.numbers = true;
        return option;
    }

    private bool numbers;

    /// <summary>The reason the command line ends with only <paramref name="given"/> of the option's values.</summary>
    internal string MissingRefusal(string[] given)
    {
        if (!numbers)
        {
            return $"Option '{Name}' needs a value.";
        }
        string? bad = Array.Find(given, s => !TryNumber(s, out _));
        return NumbersRefusal(Name, ValueCount, Values, bad is null ? "nothing" : $"'{bad}'");
    }

    /// <summary>
    /// An option naming a file the run writes or reads: a path that is not empty and names a file, not a folder
    /// (not one ending in a separator, nor an existing folder).
    /// </summary>
    public static HostOption FilePath(string name, string value, string help) =>
        new(name, value, help, v => PathRefusal(name, v[0]) ?? (IsFolder(v[0]) ? $"Option '{name}' needs a file, not the folder '{v[0]}'." : null));

    /// <summary>An option naming a folder: a path that is not empty.</summary>
    public static HostOption FolderPath(string name, string value, string help) =>
        new(name, value, help, v => PathRefusal(name, v[0]));

    /// <summary>Reads a whole number as <see cref="Whole"/> takes it.</summary>
    public static bool TryWhole(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>Reads a finite number as <see cref="Numbers"/> takes it.</summary>
    public static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    internal static string WholeRefusal(string name, int min, string text)
    {
        string least = min == int.MinValue ? "" : $" of at least {min}";
        return $"Option '{name}' needs a whole number{least}, not '{text}'.";
    }

    internal static string NumbersRefusal(string name, int count, string values, string got) =>
        $"Option '{name}' needs {count} numbers ({values}), not {got}.";

    private static string? PathRefusal(string name, string path)
    {
        if (path.Length == 0)
        {
            return $"Option '{name}' needs a path, not an empty text.";
        }
        try
        {
            _ = Path.GetFullPath(path);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return $"Option '{name}' cannot use the path '{path}': {e.Message}";
        }
    }

    private static bool IsFolder(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.EndsInDirectorySeparator(path) || string.IsNullOrEmpty(Path.GetFileName(full)) || Directory.Exists(full);
    }
}
