/*
 * Turns the JSON pattern list and its mesh pack into a library of MonumentPattern objects. The
 * shared library code is handed a factory that makes a new MonumentReader for each pattern, and
 * the reader builds sections and cells field by field, taking meshes from the pack by name. An
 * unreadable value throws a Fault carrying its path, such as "cells[12].bounds.extents". The
 * reader tests only the form of single values; whether indices and ranges fit each other is left
 * to Check, which needs the finished pattern.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Physics;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery.Structural;

public abstract partial class MonumentPatterns
{
    /// <summary>Version of the monument pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The format tag of the monument pattern list.</summary>
    public const string Format = "sorvik.monuments";

    /// <summary>
    /// Reads a monument pattern list and its mesh pack. A fault of the whole file (not JSON, another format, a
    /// damaged or truncated pack) throws <see cref="InvalidDataException"/>; a fault inside one pattern, in reading
    /// (the field) or in <see cref="Check"/> (the range it breaks), refuses that pattern only.
    /// </summary>
    public static PatternLibrary<MonumentPattern> Read(byte[] json, byte[] meshPack) =>
        PatternLibrary<MonumentPattern>.Read(json, meshPack, JsonFile, MeshFile, Format, FormatVersion, "monument pattern list",
            pack => p => new MonumentReader(pack).Read(p), Check);

    /// <summary>Reads one monument pattern.</summary>
    private sealed class MonumentReader(IReadOnlyDictionary<string, PieceMesh> pack) : PatternFileReader(pack)
    {
        public MonumentPattern Read(JsonElement p)
        {
            BeginRecord(p);
            var surface = Get(p, "surface", "surface", JsonValueKind.String).GetString()!;
            var sectionList = Get(p, "sections", "sections", JsonValueKind.Array);
            // Sized from the JSON array and filled in file order, so an entry's position becomes
            // the section number that cells refer to.
            var sections = new MonumentPattern.Section[sectionList.GetArrayLength()];
            int s = 0;
            foreach (var e in sectionList.EnumerateArray())
            {
                sections[s] = Section(e, $"sections[{s}]");
                s++;
            }
            var cellList = Get(p, "cells", "cells", JsonValueKind.Array);
            // Position is identity here as well: the entry at index 7 is cell 7 in every neighbour
            // list, face and section list, so reordering the file's cells means renumbering all of
            // those.
            var cells = new MonumentPattern.Cell[cellList.GetArrayLength()];
            int c = 0;
            foreach (var e in cellList.EnumerateArray())
            {
                cells[c] = Cell(e, $"cells[{c}]");
                c++;
            }
            // The surface's name was read first, but its mesh is looked up only now, so a fault in
            // a section or cell is reported ahead of one in that lookup.
            return new MonumentPattern
            {
                name = Text(p, "name")!,
                surface = MeshNamed(surface, "surface"),
                sections = sections,
                cells = cells,
            };
        }

        private MonumentPattern.Section Section(JsonElement e, string at)
        {
            // An entry that is not an object is reported under its name field, the same as an
            // object whose name cannot be read.
            if (e.ValueKind != JsonValueKind.Object || Text(e, "name") is not { } name)
            {
                throw new Fault(at + ".name");
            }
            var stone = Get(e, "stone", at + ".stone", JsonValueKind.String).GetString()!;
            return new MonumentPattern.Section
            {
                name = name,
                stone = MeshNamed(stone, at + ".stone"),
                vertexStart = Int(e, "vertexStart", at + ".vertexStart"),
                indices = Ints(e, "indices", at + ".indices"),
                cells = Ints(e, "cells", at + ".cells"),
                damageBounds = Box(e, "damageBounds", at + ".damageBounds"),
                fullyDestructible = Flag(e, "fullyDestructible", at + ".fullyDestructible"),
            };
        }

        private MonumentPattern.Cell Cell(JsonElement e, string at)
        {
            // Cells carry no name, so a wrong kind of entry is reported by its bare path, such as
            // "cells[5]".
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new Fault(at);
            }
            // Faces are stored as one flat list of numbers, three to a face: neighbour, start,
            // count. The list -1, 0, 6, 12, 6, 3 gives two faces: an outer one over corners 0 to
            // 5, and one toward cell 12 over corners 6 to 8. A length such as 7 leaves an
            // incomplete face and refuses the pattern.
            var flat = Ints(e, "faces", at + ".faces");
            if (flat.Length % 3 != 0)
            {
                throw new Fault(at + ".faces");
            }
            var faces = new MonumentPattern.Face[flat.Length / 3];
            for (int f = 0; f < faces.Length; f++)
            {
                faces[f] = new MonumentPattern.Face(flat[3 * f], flat[3 * f + 1], flat[3 * f + 2]);
            }
            return new MonumentPattern.Cell
            {
                section = Int(e, "section", at + ".section"),
                bounds = Box(e, "bounds", at + ".bounds"),
                chip = OptionalMesh(e, "chip", at + ".chip"),
                hull = OptionalMesh(e, "hull", at + ".hull"),
                permanent = Flag(e, "permanent", at + ".permanent"),
                anchored = Flag(e, "anchored", at + ".anchored"),
                neighbors = Ints(e, "neighbors", at + ".neighbors"),
                faces = faces,
            };
        }

        // A box written as its centre and half size.
        private static Bounds Box(JsonElement e, string field, string at)
        {
            var box = Get(e, field, at, JsonValueKind.Object);
            var extents = Vec3(box, "extents", at + ".extents");
            // A zero extent is allowed, which gives a flat box; a negative one would turn the box
            // inside out.
            if (extents.X < 0f || extents.Y < 0f || extents.Z < 0f)
            {
                throw new Fault(at + ".extents");
            }
            // Doubled because the file holds half sizes while Bounds is given the full size: an
            // extent of 0.5 becomes a side of 1.
            return new Bounds(Vec3(box, "center", at + ".center"), 2f * extents);
        }

        private static int Int(JsonElement e, string field, string at)
        {
            var v = Get(e, field, at, JsonValueKind.Number);
            // TryGetInt32 throws on anything but a number, hence the kind asked for above. It
            // returns false for a fraction such as 1.5 or a value beyond int such as 3000000000,
            // and that becomes a Fault at this field instead of a rounded or wrapped index.
            return v.TryGetInt32(out int n) ? n : throw new Fault(at);
        }

        // Monument records hold no pieces.
        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at) => throw new Fault(at);
    }
}
