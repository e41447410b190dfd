/*
 * Runs the content generator into a private temporary folder, compares each file it writes with
 * the committed content byte for byte, and checks that damaged content is refused. The engine is
 * reset before each test and the temporary folder is deleted after it. Damage is tried in two
 * ways: through the library, where a changed byte must fail the checksum, and straight through the
 * mesh reader, where a shortened pack must be reported as truncated.
 */
using Sorvik.Content;
using Sorvik.ContentGen;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Content;

public sealed class ContentGeneratorTests : IDisposable
{
    private readonly string temp = Path.Combine(Path.GetTempPath(), "sorvik-contentgen-" + Guid.NewGuid().ToString("N"));

    public ContentGeneratorTests()
    {
        // xUnit builds a new instance for each test, so this runs before every one of them.
        EngineRuntime.Reset();
    }

    public void Dispose()
    {
        if (Directory.Exists(temp))
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void GeneratorReproducesTheCommittedContentByteForByte()
    {
        var written = ContentGenerator.Generate(temp);
        var committed = ContentFolder.Path;
        Assert.Contains(ContentGenerator.ManifestName, written);
        // The scenery is generated too: the prop templates and every built-in map with the files it names.
        Assert.Contains("props/props.json", written);
        var maps = written.Where(p => p.StartsWith("maps/", StringComparison.Ordinal) && p.EndsWith(".json", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(maps);
        foreach (var map in maps)
        {
            // Parsing the fresh map gives the file names it refers to, and each must be among the
            // written paths, so a map can't point at a file that the generator leaves out.
            var description = Sorvik.Saves.MapDescription.Parse(File.ReadAllBytes(Path.Combine(temp, map)), map);
            Assert.All(new[] { description.HeightsFile, description.ColorsFile, description.DetailTextureFile }, f => Assert.Contains(f, written));
        }
        foreach (var path in written)
        {
            var fresh = File.ReadAllBytes(Path.Combine(temp, path));
            var kept = Path.Combine(committed, path);
            Assert.True(File.Exists(kept), $"content/{path} is not committed; run the generator.");
            Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), $"content/{path} differs from what the generator writes; run the generator.");
        }
        // Every file the manifest lists is one the generator writes, with the listed checksum.
        Assert.Equal(written.Where(p => p != ContentGenerator.ManifestName).Order(StringComparer.Ordinal), ContentFolder.Files.Order(StringComparer.Ordinal));
        foreach (var path in ContentFolder.Files)
        {
            Assert.NotEmpty(ContentFolder.ReadFile(path));
        }
    }

    [Fact]
    public void DamagedContentFileFailsItsChecksum()
    {
        // Only top-level files are copied, since this overload of GetFiles doesn't enter
        // subfolders; rig.json is one of them.
        foreach (var path in Directory.GetFiles(ContentFolder.Path))
        {
            File.Copy(path, Path.Combine(Directory.CreateDirectory(temp).FullName, Path.GetFileName(path)));
        }
        var rig = Path.Combine(temp, "rig.json");
        var bytes = File.ReadAllBytes(rig);
        // XOR with a non-zero mask always changes the byte and keeps the length, so the file
        // differs in content alone.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(rig, bytes);
        // The switch has to come after the damaged bytes are written and before the rig is asked
        // for.
        ContentFolder.Path = temp;
        var e = Assert.Throws<InvalidDataException>(() => ContentLibrary.Rig);
        Assert.Contains("rig.json", e.Message);
        Assert.Contains("checksum", e.Message);
    }

    [Fact]
    public void TruncatedMeshPackIsRejected()
    {
        var pack = File.ReadAllBytes(Path.Combine(ContentFolder.Path, "weapons.mesh"));
        var e = Assert.Throws<InvalidDataException>(() => MeshPack.Read(pack[..(pack.Length - 7)], "weapons.mesh"));
        Assert.Contains("truncated", e.Message);
    }
}
