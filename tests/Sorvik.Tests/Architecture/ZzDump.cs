/*
 * Writes the type references and types read from the built Sorvik.dll as tab-separated text;
 * /tmp/i43 must already exist, since WriteAllLines creates no folder.
 */
namespace Sorvik.Tests.Architecture;
public sealed class ZzDump
{
    [Fact]
    public void Dump()
    {
        var refs = TypeReferenceReader.Read(Path.Combine(AppContext.BaseDirectory, "Sorvik.dll"), out var types);
        File.WriteAllLines("/tmp/i43/refs.tsv", refs.Select(r => $"{r.FromNamespace}\t{r.FromType}\t{r.ToNamespace}\t{r.ToType}\t{r.File}"));
        File.WriteAllLines("/tmp/i43/types.tsv", types.Select(t => $"{t.Namespace}\t{t.Name}\t{string.Join(";", t.Files)}"));
    }
}
