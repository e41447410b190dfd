/*
 * Runs the content generator from the command line in one of three ways, each ending in an exit
 * code. A first argument of "hostile-archives" is handled before any option parsing and returns on
 * its own. Otherwise the arguments are sorted into an output folder and image paths; an image path
 * renders that one picture and returns before any content is generated. With no image path the
 * content folder is generated, and the repository's own extras follow only when no folder was
 * named. Wrong usage or an unfound repository returns 2, a finished run 0.
 */
using Sorvik.ContentGen;
using Sorvik.ContentGen.Formats;

// Usage: Sorvik.ContentGen [OUTPUT_DIR] [--preview FILE.png] [--contact-sheet FILE.png] [--pattern-sheet FILE.png]
//        Sorvik.ContentGen hostile-archives OUTDIR (the map archives a mod download must refuse, and hostile.txt)
// Without OUTPUT_DIR the content folder of the repository that holds this tool is rewritten, and with it the
// controller-graph inventory under tests/fixtures/controller-graphs.
if (args.Length > 0 && args[0] == "hostile-archives")
{
    if (args.Length != 2)
    {
        Console.Error.WriteLine("Usage: Sorvik.ContentGen hostile-archives OUTDIR");
        return 2;
    }
    var hostile = Sorvik.ContentGen.Packages.HostileArchives.WriteTo(args[1]);
    Console.WriteLine($"{hostile.Count} files written to {Path.GetFullPath(args[1])}");
    return 0;
}

string? output = null;
string? preview = null;
string? contactSheet = null;
string? patternSheet = null;
for (int i = 0; i < args.Length; i++)
{
    // The bounds test lets an option with no value after it fall through to the unknown-option
    // branch, and ++i consumes the value so the loop does not take it for OUTPUT_DIR.
    if (args[i] == "--preview" && i + 1 < args.Length)
    {
        preview = args[++i];
    }
    else if (args[i] == "--contact-sheet" && i + 1 < args.Length)
    {
        contactSheet = args[++i];
    }
    else if (args[i] == "--pattern-sheet" && i + 1 < args.Length)
    {
        patternSheet = args[++i];
    }
    else if (args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"Unknown option '{args[i]}'. Usage: Sorvik.ContentGen [OUTPUT_DIR] [--preview FILE.png] [--contact-sheet FILE.png] [--pattern-sheet FILE.png]");
        return 2;
    }
    else
    {
        output = args[i];
    }
}

// The order of these three blocks decides precedence: a contact sheet wins over a pattern sheet,
// and that over a preview.
if (contactSheet is not null)
{
    Sorvik.ContentGen.Animation.ContactSheet.Render(contactSheet);
    Console.WriteLine($"contact sheet written to {contactSheet}");
    return 0;
}

if (patternSheet is not null)
{
    Sorvik.ContentGen.Patterns.PatternSheet.Render(patternSheet);
    Console.WriteLine($"pattern sheet written to {patternSheet}");
    return 0;
}

if (preview is not null)
{
    Preview.Render(preview);
    Console.WriteLine($"preview written to {preview}");
    return 0;
}

// Must be taken before the next line fills output in, after which a named folder and a found one
// look alike.
bool repositoryContent = output is null;
output ??= FindRepositoryContent();
if (output is null)
{
    Console.Error.WriteLine("Cannot find the repository (a folder holding Sorvik.sln); give the output folder.");
    return 2;
}
// Has to precede the fixture export, which reads controllers.json and the crowd bake results back
// from this folder.
var written = ContentGenerator.Generate(output);
Console.WriteLine($"{written.Count} files written to {Path.GetFullPath(output)}");
if (repositoryContent)
{
    // The controller-graph inventory is a test fixture of the repository, exported from the same tables.
    var fixtures = Sorvik.ContentGen.Animation.ControllerGraphExport.WriteFixture(Path.GetDirectoryName(Path.GetFullPath(output))!,
        Sorvik.ContentGen.Weapons.WeaponCatalog.All(), File.ReadAllBytes(Path.Combine(output, "controllers.json")),
        File.ReadAllBytes(Path.Combine(output, Sorvik.CrowdAnimation.Library.CrowdBakeResults.File)));
    Console.WriteLine($"controller-graph fixture written to {string.Join(", ", fixtures)}");
    Console.WriteLine($"map package written to {string.Join(", ", Sorvik.ContentGen.Packages.HarbourPackage.WriteTo(Path.GetDirectoryName(Path.GetFullPath(output))!))}");
}
if (Sorvik.ContentGen.Crowd.CrowdBakes.LastPins is { } pins)
{
    Console.WriteLine(Sorvik.ContentGen.Crowd.CrowdBakes.Describe(pins));
}
return 0;

// Climbs from the working directory first, then from the program's own folder, and the nearest
// ancestor holding the solution wins: started in /r/tools/x with /r/Sorvik.sln present, it returns
// /r/content without checking that the folder exists.
static string? FindRepositoryContent()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvik.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
    }
    return null;
}
