/*
 * Feeds altered copies of the shipped bake results file to CrowdBakeResults.Read and checks that
 * the error names both the file and the fault. Each damage case swaps one piece of the shipped
 * text, so the rest of the file stays as it was. A last test loads the file unaltered and checks
 * which weapon objects the record refers to.
 */
using System.Text;
using Sorvik.Content;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The start-up record's content file: a damaged or inconsistent file gets a clear error naming it.</summary>
public sealed class CrowdBakeResultsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the engine is reset before every one of
    /// them.
    /// </summary>
    public CrowdBakeResultsTests() => EngineRuntime.Reset();

    private static string Shipped() => Encoding.UTF8.GetString(ContentFolder.ReadFile(CrowdBakeResults.File));

    /// <summary>
    /// Each row holds the text to find, its replacement and a part of the expected message. The
    /// last row turns "localId": 12 into "localId": 1.5, "x": 12, which keeps the JSON well formed
    /// and leaves the fraction as the fault.
    /// </summary>
    public static TheoryData<string, string, string> Damage() => new()
    {
        { "\"version\": 1", "\"version\": 2", "expected format" },
        { "\"weapon\": \"odachi\"", "\"weapon\": \"odachi_x\"", "names the weapon 'odachi_x'" },
        { "\"family\": \"Dagger\"", "\"family\": \"Katana\"", "listed twice" },
        { "\"family\": \"Dagger\"", "\"family\": \"RifleBolt\"", "no bake result of its own" },
        { "\"enabled\": [", "\"enabled\": [\"Spear\",", "'Spear' is not a family" },
        { "\"localId\": ", "\"localId\": 1.5, \"x\": ", "must be a whole number" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsRefusedByName(string find, string replace, string expected)
    {
        string text = Shipped();
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // If the shipped text no longer holds the fragment, the test stops here and names it,
        // before an index of -1 is used for slicing.
        Assert.True(at >= 0, find);
        // Replaces the first occurrence alone; later ones keep their value, which is how a family
        // can end up listed twice.
        string damaged = text[..at] + replace + text[(at + find.Length)..];
        var error = Assert.Throws<InvalidDataException>(() => CrowdBakeResults.Read(Encoding.UTF8.GetBytes(damaged), WeaponTemplates.Prototype));
        Assert.Contains(CrowdBakeResults.File, error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TruncatedTextIsRefused()
    {
        byte[] bytes = ContentFolder.ReadFile(CrowdBakeResults.File);
        var error = Assert.Throws<InvalidDataException>(() => CrowdBakeResults.Read(bytes[..(bytes.Length / 2)], WeaponTemplates.Prototype));
        Assert.Contains(CrowdBakeResults.File, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRecordNamesTheWeaponTemplatesItself()
    {
        var config = CrowdBakeResults.Load(WeaponTemplates.Prototype).Selection!;
        // Compares references, not contents: the record must hold the very object that Prototype
        // returns for that name.
        Assert.Same(WeaponTemplates.Prototype("odachi"), config.Katana!.CandidateSources![3]);
        Assert.Same(WeaponTemplates.Prototype("machete"), config.SingleHandBlade!.Machete);
        Assert.Equal(58, Count(config.Katana.CanonicalRig!.Transform));

        static int Count(Transform t)
        {
            // Counts the node itself, so a leaf gives 1 and the total of 58 includes the root.
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++)
            {
                n += Count(t.GetChild(i));
            }
            return n;
        }
    }
}
