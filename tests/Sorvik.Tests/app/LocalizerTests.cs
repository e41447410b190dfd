/*
 * Tests the localizer from parsing a table up to labels that follow a language switch. The first
 * theories call the parsing functions directly. Most others use StartLocalizer, which loads a
 * small English and a small Russian table during a frame, and then translate strings or labels and
 * read the collected errors. The last two check the built-in tables: that their keys match, and
 * that the names shown by the catalogue and the pickers have entries.
 */
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Weapons;

namespace Sorvik.Tests.App;

/// <summary>Language tables, key substitution, label tracking and language switches, driven by real frames.</summary>
public sealed class LocalizerTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Several entries are odd on purpose. $$lines holds a backslash and an "n", not a real line
    /// break, $$bad_fmt has an unclosed brace, and the value of $$nested is itself a key. The spare
    /// commas must be dropped on reading.
    /// </summary>
    private const string English = "NAME,English,,\n$$loading,Loading,\n$$init_db,Initialising database,,,\n$$mods,Mods\n"
        + "$$on,On\n$$lines,one\\ntwo\n$$fmt,{0} of {1}\n$$bad_fmt,{0 of\n$$greeting,Hello\n$$nested,$$greeting\n";
    /// <summary>
    /// Translates just two of the English keys, so that the fallback to English can be seen after a
    /// switch.
    /// </summary>
    private const string Russian = "NAME,Русский\n$$loading,Загрузка\n$$on,Вкл\n";

    private readonly SettingsTestDevice device = new();
    private readonly List<string> errors = new();
    private readonly FontAsset russianFont = new("Russian face", "russian.ttf");
    private float now;

    /// <summary>
    /// The handler is attached before the settings are initialised, so an error logged during that
    /// step would be counted by the tests too.
    /// </summary>
    public LocalizerTests()
    {
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        GameSettings.Initialize(false);
    }

    public void Dispose() => device.Dispose();

    /// <summary>
    /// The cells after the key are unquoted one by one and joined again with commas, and empty
    /// cells at the end are dropped: "b,c" in quotes followed by d becomes b,c,d. Outer spaces are
    /// trimmed. In the $$crq row a carriage return follows the closing quote, so the cell does not
    /// end in a quote and keeps both.
    /// </summary>
    [Theory]
    [InlineData("$$multi,a,b,c,,,", "a,b,c")]
    [InlineData("$$quoted,\"x, y\"\"z\"\"\",w", "x, y\"z\",w")]
    [InlineData("$$odd,\"b,c\",d", "b,c,d")]
    [InlineData("$$cr,value \r", "value")]
    [InlineData("$$crq,\"kept\"\r", "\"kept\"")]
    [InlineData(" $$padded , spaced ,  ", "spaced")]
    public void TableCells_FollowTheCommaAndQuoteRules(string row, string expected)
    {
        var keys = new Dictionary<string, string>();
        // The lines around the row must add nothing: a NAME row, a row whose first cell is not a
        // key, and a key without a value. Single would fail on any of them.
        Localizer.MergeEntries("NAME,T\n" + row + "\nnot a key,x\n$$single", keys);

        Assert.Equal(expected, Assert.Single(keys).Value);
    }

    /// <summary>
    /// Quotes are removed only as a pair, so a lone quote stays. Doubled quotes are halved inside
    /// an enclosed cell and left alone in a bare one.
    /// </summary>
    [Theory]
    [InlineData("\"", "\"")]
    [InlineData("\"\"", "")]
    [InlineData("\"a\"\"b\"", "a\"b")]
    [InlineData("a\"\"b", "a\"\"b")]
    public void Unescape_StripsOnlyEnclosingQuotes(string cell, string expected) => Assert.Equal(expected, Csv.Unescape(cell));

    /// <summary>
    /// Rows before the NAME row are passed over, the name is trimmed and a later NAME row is
    /// ignored. A NAME row without a second cell gives the unnamed marker text.
    /// </summary>
    [Theory]
    [InlineData("x,y\nNAME ,  Deutsch ,\nNAME,Later", "Deutsch")]
    [InlineData("NAME\n$$a,b", Localizer.UnnamedTableName)]
    public void TableName_IsTheFirstNameRow(string table, string expected) =>
        Assert.Equal(expected, Localizer.ReadLanguageName(table));

    /// <summary>
    /// A key may be the start of a longer word: $$modsfolder becomes "Mods" plus "folder". One word
    /// may also hold two keys, as in $$on/$$on. Plain strings get a single pass, so $$nested yields
    /// another key and the written \n is not converted.
    /// </summary>
    [Theory]
    [InlineData("$$loading: $$init_db", "Loading: Initialising database")]
    [InlineData("$$modsfolder", "Modsfolder")]
    [InlineData("a  $$on/$$on.", "a  On/On.")]
    [InlineData("no keys at all", "no keys at all")]
    [InlineData("$$lines", "one\\ntwo")]
    [InlineData("$$nested", "$$greeting")]
    public void Substitution_ReplacesTheLongestKeyOfEachWord(string text, string expected)
    {
        StartLocalizer();

        Assert.Equal(expected, Localizer.Localize(text));
        Assert.Empty(errors);
    }

    [Fact]
    public void MissingKey_IsLoggedOnce_AndTheLabelShowsItsReadableFallback()
    {
        StartLocalizer();
        var label = NewLabel("$$mod_install_storage");

        // The fallback is made from the key itself by dropping the marker and turning underscores
        // into spaces, so the label stays readable while the error names the full key.
        Localizer.Localize(label, false);

        Assert.Equal("mod install storage", label.Text);
        Assert.Equal("Unable to find any match for: $$mod_install_storage", Assert.Single(errors));
    }

    [Fact]
    public void Labels_SettleNestedKeys_AndConvertLineBreaks()
    {
        StartLocalizer();
        var nested = NewLabel("$$nested");
        var lines = NewLabel("$$lines");

        // Labels go further than strings do: $$nested becomes $$greeting and then "Hello", and the
        // written \n turns into a real line break.
        Localizer.Localize(nested, false);
        Localizer.Localize(lines, false);

        Assert.Equal("Hello", nested.Text);
        Assert.Equal("one\ntwo", lines.Text);
    }

    [Fact]
    public void Format_LocalisesThenFormats_AndAnInvalidFormatIsLoggedAndShownUnformatted()
    {
        StartLocalizer();

        Assert.Equal("3 of 5", Localizer.Format("$$fmt", 3, 5));
        // A broken table entry must not throw into the caller. The unformatted text comes back,
        // and the error names both the key and that text.
        Assert.Equal("{0 of", Localizer.Format("$$bad_fmt", 3));
        Assert.StartsWith("Invalid localized format string for $$bad_fmt: {0 of\n", Assert.Single(errors));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void SwitchOutsideTheList_SelectsAndStoresLanguageZero(int index)
    {
        var localizer = StartLocalizer();
        // Starting from language 1 makes the fall to 0 a visible change. With two tables, 2 is the
        // first index past the end.
        localizer.SwitchLanguage(1);

        localizer.SwitchLanguage(index);

        Assert.Equal(0, localizer.CurrentLanguageIndex);
        Assert.Equal(0f, GameSettings.GetValue(Localizer.LanguageSetting));
        Assert.Equal("Loading", Localizer.Localize("$$loading"));
    }

    [Fact]
    public void AStoredLanguagePastTheInstalledOnes_StartsInLanguageZeroWithOneWarningNamingTheSetting()
    {
        // The value is stored before the localizer exists, and the warning handler is attached
        // before it too, because the check happens while the localizer starts. The setting is put
        // back to 0 as well, so the bad value does not stay behind.
        GameSettings.SetValue(Localizer.LanguageSetting, 7f);
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

        var localizer = StartLocalizer();

        Assert.Equal(0, localizer.CurrentLanguageIndex);
        Assert.Equal(0f, GameSettings.GetValue(Localizer.LanguageSetting));
        Assert.Contains("\"localization\" is 7", Assert.Single(warnings));
    }

    [Fact]
    public void LabelAskedBeforeTheLocalizerExists_ShowsItsFallback_ThenFollowsEverySwitch()
    {
        var label = NewLabel("$$loading");
        // With no localizer present the label can only show its fallback. It must still be picked
        // up when one starts, without being set again.
        label.SceneObject.AddComponent<DynamicTranslation>();
        Assert.Equal("loading", label.Text);

        var localizer = StartLocalizer();
        Frame();
        Assert.Equal("Loading", label.Text);

        int changes = 0;
        // Subscribed after the start, so the count covers the switch alone.
        Localizer.LanguageChanged += () => changes++;
        localizer.SwitchLanguage(1);
        Assert.Equal("Загрузка", label.Text);
        Assert.Equal(1, changes);
        Assert.Equal("Hello", Localizer.Localize("$$greeting")); // a key Russian lacks shows English
    }

    [Fact]
    public void LabelThatLastGotPlainText_ShowsItsKeyedSourceAfterASwitch()
    {
        var localizer = StartLocalizer();
        var label = NewLabel("");
        label.SceneObject.AddComponent<DynamicTranslation>();
        label.Text = "$$on";
        Assert.Equal("On", label.Text);

        // The label remembers its last keyed text, $$on, even after plain text replaces it. A
        // switch goes back to that key, so "plain" is lost and the Russian word appears. Text that
        // has to survive a switch needs SetRuntimeLiteral.
        label.Text = "plain";
        localizer.SwitchLanguage(1);

        Assert.Equal("Вкл", label.Text);
    }

    [Fact]
    public void RuntimeLiteral_IsNeverLocalised()
    {
        var localizer = StartLocalizer();
        var label = NewLabel("$$on");
        label.SceneObject.AddComponent<DynamicTranslation>();
        // Marking the label as a literal takes it out of tracking, so neither new text nor a
        // switch touches it, even when the text contains a real key.
        Localizer.SetRuntimeLiteral(label, true);

        label.Text = "$$loading is a literal";
        localizer.SwitchLanguage(1);

        Assert.Equal("$$loading is a literal", label.Text);
        Assert.False(localizer.IsTracked(label));
    }

    [Fact]
    public void Fonts_FollowTheLanguageOnlyForPlainCompanions_AndOutlinePresetsFollowTheFont()
    {
        var localizer = StartLocalizer();
        var plain = NewLabel("$$on");
        var style = plain.SceneObject.AddComponent<SorvikTextOutlineStyle>();
        // The preset covers the Russian font alone, so the English font has no match. The style
        // must be on the object before the translation component is added, which is when the first
        // lookup reports the gap.
        style.m_Presets = new[] { new SorvikTextOutlineStyle.FontPreset { font = russianFont, material = TextOutline.DarkOutline } };
        plain.SceneObject.AddComponent<DynamicTranslation>();
        var rich = NewLabel("$$on");
        rich.SceneObject.AddComponent<DynamicTranslationRichText>();
        var own = plain.Font;
        Assert.Single(errors); // the English font has no preset: reported once
        Assert.True(style.reportedMissingPreset);

        // Finding a preset clears the reported flag, so going back to English reports the gap anew
        // and the error count goes from 1 to 2. The rich-text label keeps its font throughout.
        localizer.SwitchLanguage(1);
        Assert.Same(russianFont, plain.Font);
        Assert.Same(TextOutline.DarkOutline, plain.Outline);
        Assert.False(style.reportedMissingPreset);
        Assert.Same(own, rich.Font);

        localizer.SwitchLanguage(0);
        Assert.Same(own, plain.Font);
        Assert.Equal(2, errors.Count); // reported again after a preset had been found
    }

    [Fact]
    public void LanguageFolder_AddsNamedTables_RewritesTheSample_AndSkipsTransactionFiles()
    {
        string folder = Localizer.language_location;
        // The folder is filled before the localizer starts. German.csv is the one file that
        // becomes a language; the half-installed file, the table without a NAME row and the sample
        // are left out of the list.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "German.csv"), "NAME,Deutsch\n$$on,An\n");
        File.WriteAllText(Path.Combine(folder, "Czech.csv.installing-1"), "NAME,Czech\n");
        File.WriteAllText(Path.Combine(folder, "Nameless.txt"), "$$on,?\n");
        File.WriteAllText(Path.Combine(folder, Localizer.SampleFileName), "NAME,Mine\n$$on,edited\n");

        var localizer = StartLocalizer();

        Assert.Equal(new[] { "English", "Русский", "Deutsch" }, localizer.language_names);
        // The sample is the English table with its name changed, written over the user's edited
        // copy.
        Assert.Equal(English.Replace("NAME,English,", "NAME,Sample,"), File.ReadAllText(Path.Combine(folder, Localizer.SampleFileName)));
        localizer.SwitchLanguage(2);
        Assert.Equal("An", Localizer.Localize("$$on"));
        // A table from the folder brings no font of its own, so the language font is null.
        Assert.Null(localizer.current_language_font);
    }

    [Fact]
    public void BuiltInTables_AreNamed_AndRussianTranslatesEveryEnglishKey()
    {
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        Frame();

        Assert.Equal(new[] { "English", "Русский" }, localizer.language_names);
        var english = new Dictionary<string, string>();
        var russian = new Dictionary<string, string>();
        Localizer.MergeEntries(localizer.defaults[0].Language, english);
        Localizer.MergeEntries(localizer.defaults[1].Language, russian);
        // Both key lists are sorted before comparison, so the order of rows may differ but a key
        // missing from either table fails.
        Assert.Equal(english.Keys.Order(), russian.Keys.Order());
        Assert.DoesNotContain(russian, pair => pair.Value.Length == 0);
    }

    // The editor shows a key only when the table holds the whole word (anything else reads as its words), and a
    // table is checked on its own: Russian must not lean on the English entries merged under it.
    [Fact]
    public void EveryNameTheCatalogueAndPickersShow_HasItsOwnEntryInEachBuiltInTable()
    {
        // Gathers the texts from the places that show them, so a new skin, weapon, team or
        // catalogue entry is covered without a change here.
        var shown = new List<string> { SkinSelector.FistsOption, SkinSelector.RandomOption, ObjectListCatalogue.UnitDisplayKey };
        shown.AddRange(AiSpawnController.OverrideTeamLabels);
        shown.AddRange(AiSpawnController.WalkLabels);
        foreach (var collection in SkinCollectionLibrary.Collections)
        {
            shown.Add(collection.Name);
            foreach (var skin in collection.skins!)
            {
                shown.Add(skin!.Name);
            }
        }
        foreach (var weapon in WeaponTemplates.All)
        {
            shown.Add(weapon.Prototype.GetComponent<Weapon>()!.name);
        }
        foreach (var team in AiEnums.AllTeams())
        {
            shown.Add(AiEnums.TeamToString(team));
        }
        // The catalogue has to be built before its entries are read.
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        foreach (var entry in ObjectList.Entries)
        {
            shown.Add(entry.DisplayKey);
        }
        // These two checks guard the gathering itself: a shortened team list or a catalogue
        // holding nothing but units would otherwise let the test pass with less to look up.
        Assert.Equal(43, AiEnums.AllTeams().Count);
        Assert.Contains(ObjectList.Entries, entry => !entry.IsUnit);

        // Gaps from all tables are collected first, so one failure lists them together in a steady
        // order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string resource in Localizer.BuiltInTableResources)
        {
            var entries = new Dictionary<string, string>();
            Localizer.MergeEntries(Localizer.ReadBuiltInTable(resource), entries);
            foreach (string text in shown)
            {
                // Words are split at spaces and looked up whole, unlike Localize, which accepts a
                // key at the start of a word. An entry with an empty value counts as missing.
                foreach (string word in text.Split(' '))
                {
                    if (word.StartsWith(Localizer.KeyMarker, StringComparison.Ordinal)
                        && (!entries.TryGetValue(word, out var value) || value.Length == 0))
                    {
                        missing.Add(resource + ": " + word);
                    }
                }
            }
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// The order of the defaults fixes the indexes: 0 is English and 1 is Russian with its own
    /// font. The tables are added before the frame because the component loads them when it first
    /// runs.
    /// </summary>
    private Localizer StartLocalizer()
    {
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>();
        localizer.defaults.Add(new Text_Font(English));
        localizer.defaults.Add(new Text_Font(Russian, russianFont));
        localizer.english_text = English;
        Frame();
        return localizer;
    }

    private static Label NewLabel(string text)
    {
        var label = new SceneObject("Label").AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Advances the clock first and passes the new time, so each call is one step of a sixtieth of
    /// a second.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(Dt, now += Dt);
}
