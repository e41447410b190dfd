using System.Text;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

public sealed partial class Localizer
{
    /// <summary>Name of the folder of extra language tables inside the data folder.</summary>
    public const string LanguageFolderName = "Languages";

    /// <summary>Translator template written into the folder at every load; never a language itself.</summary>
    public const string SampleFileName = "Sample.csv";

    /// <summary>Resource names of the built-in tables, in list order; English is first and is the base.</summary>
    public static readonly string[] BuiltInTableResources = { "Sorvik.Languages.English.csv", "Sorvik.Languages.Russian.csv" };

    private static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static string _ll = "";

    /// <summary>The folder of extra language tables ("Languages" in the data folder). Computed once per run.</summary>
    public static string language_location
    {
        get
        {
            if (_ll.Length == 0)
            {
                _ll = Path.Combine(DataFolder.Path, LanguageFolderName);
            }
            return _ll;
        }
    }

    /// <summary>
    /// Configures the tables that ship with the game, in the order of <see cref="BuiltInTableResources"/>; the
    /// first is the English base table. English keeps each label's own font; the other built-in languages
    /// are drawn in the interface's font, which is known to cover their scripts.
    /// </summary>
    public Localizer UseBuiltInTables()
    {
        defaults.Clear();
        for (int i = 0; i < BuiltInTableResources.Length; i++)
        {
            defaults.Add(new Text_Font(ReadBuiltInTable(BuiltInTableResources[i]), i == 0 ? null : FontAsset.Default));
        }
        english_text = defaults.Count > 0 ? defaults[0].Language : "";
        return this;
    }

    /// <summary>The text of a built-in table shipped inside the game assembly.</summary>
    public static string ReadBuiltInTable(string resourceName)
    {
        using var stream = typeof(Localizer).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException("Missing built-in language table: " + resourceName);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Rebuilds the language list: the built-in languages, then every table file directly in
    /// <see cref="language_location"/> in name order, leaving out the mod installer's transaction files and
    /// tables named "ERROR" or "Sample". Also rewrites <see cref="SampleFileName"/> from the English table and
    /// rebuilds the language buttons.
    /// </summary>
    public void LoadLanguages()
    {
        languages.Clear();
        language_names.Clear();
        languages.AddRange(defaults);
        string folder = language_location;
        WriteSample(folder);
        foreach (var file in ListTables(folder))
        {
            string name = Path.GetFileName(file);
            if (name.Contains(".installing-", StringComparison.Ordinal) || name.Contains(".backup-", StringComparison.Ordinal)
                || name == "destination.path")
            {
                continue;
            }
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not read language table " + file + ": " + e.Message);
                continue;
            }
            string display = ReadLanguageName(text).ToLowerInvariant();
            if (display is "error" or "sample")
            {
                continue;
            }
            languages.Add(new Text_Font(text));
        }
        foreach (var language in languages)
        {
            language_names.Add(ReadLanguageName(language.Language));
        }
        LanguageList.ReloadButtons(this);
    }

    private void WriteSample(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string sample = Path.Combine(folder, SampleFileName);
            File.Delete(sample);
            File.WriteAllText(sample, english_text.Replace("NAME,English,", "NAME,Sample,", StringComparison.Ordinal), utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("Could not write the language template " + SampleFileName + ": " + e.Message);
        }
    }

    private static string[] ListTables(string folder)
    {
        try
        {
            var files = Directory.GetFiles(folder);
            // A stable order keeps the indices of folder tables (and the stored choice) from run to run.
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not list language tables in " + folder + ": " + e.Message);
            return Array.Empty<string>();
        }
    }
}
