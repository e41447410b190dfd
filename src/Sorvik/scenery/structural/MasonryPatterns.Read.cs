/*
 * Turns the JSON records of masonry layouts into MasonryPattern objects, taking their meshes from
 * the mesh pack. Read gives PatternLibrary two callbacks: one builds a MasonryReader for each
 * record, the other runs FindFault on a finished pattern. A full record has its tables decoded
 * through Blob, Floats and Int32s, while a record with variantOf borrows the tables of a layout
 * read before it. The readers share one dictionary of those layouts, so a base layout must come
 * ahead of its variants.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Fault = Sorvik.Scenery.PatternFileReader.Fault;

namespace Sorvik.Scenery.Structural;

public abstract partial class MasonryPatterns
{
    /// <summary>Version of the masonry pattern list this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The format tag of the masonry pattern list.</summary>
    public const string Format = "sorvik.masonry";

    /// <summary>
    /// Reads a masonry pattern list and its mesh pack. A fault of the whole file throws
    /// <see cref="InvalidDataException"/>; a fault inside one layout, in reading or in
    /// <see cref="MasonryPattern.FindFault"/>, refuses that layout only, naming the field or the broken range.
    /// </summary>
    public static PatternLibrary<MasonryPattern> Read(byte[] json, byte[] meshPack) =>
        PatternLibrary<MasonryPattern>.Read(json, meshPack, JsonFile, MeshFile, Format, FormatVersion, "masonry pattern list",
            pack =>
            {
                // Created once per call of this callback, outside the inner lambda, so it outlives
                // the single-record readers; a dictionary made per record would leave variants
                // nothing to find. Names match exactly, including case.
                var read = new Dictionary<string, (MasonryPattern Pattern, string Vertices)>(StringComparer.Ordinal);
                return p => new MasonryReader(pack, read).Read(p);
            },
            pattern => pattern.FindFault());

    /// <summary>Reads one masonry layout.</summary>
    // Layouts read so far by name, with the mesh name of their render vertices, for the colour variants that follow.
    private sealed class MasonryReader(IReadOnlyDictionary<string, PieceMesh> pack,
        Dictionary<string, (MasonryPattern Pattern, string Vertices)> read) : PatternFileReader(pack)
    {
        public MasonryPattern Read(JsonElement p)
        {
            BeginRecord(p);
            string name = Text(p, "name")!;
            // A variant record leaves here, so none of the fields read below is looked up in it.
            if (Text(p, "variantOf") is { } of)
            {
                return Variant(name, of);
            }
            var source = MeshNamed(Get(p, "source", "source", JsonValueKind.String).GetString()!, "source");
            string verticesName = Get(p, "vertices", "vertices", JsonValueKind.String).GetString()!;
            var drawn = MeshNamed(verticesName, "vertices");
            Color fractureColor;
            try
            {
                fractureColor = Color.FromHex(Get(p, "fracture", "fracture", JsonValueKind.String).GetString()!);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                // A colour string that fails to parse is reported under its field name, like the
                // other faults of a record.
                throw new Fault("fracture");
            }
            var rest = Floats(p, "rest");
            var inset = Floats(p, "inset");
            var normal = Floats(p, "normal");
            var reveal = Int32s(p, "reveal");
            var cuttable = Blob(p, "cuttable");
            // The cuttable table has one byte per point, so its length sets the point count the
            // other tables must match: 100 bytes call for 300 floats each in rest, inset and
            // normal, and 100 integers in reveal.
            int count = cuttable.Length;
            if (rest.Length != 3 * count || inset.Length != 3 * count || normal.Length != 3 * count || reveal.Length != count)
            {
                throw new Fault($"samples: rest, inset, normal and reveal do not all hold {count} points");
            }
            var samples = new MasonryPattern.Sample[count];
            for (int i = 0; i < count; i++)
            {
                samples[i] = new MasonryPattern.Sample(V(rest, i), V(inset, i), V(normal, i), reveal[i], cuttable[i] != 0);
            }
            var faceTable = Int32s(p, "faces");
            // Six integers make a face: three sample ids, first vertex, first normal and the
            // cuttable flag, so face 2 starts at entry 12. Only the table's shape is tested here;
            // the ids are compared with the other tables in FindFault, once the whole pattern
            // exists.
            if (faceTable.Length % 6 != 0)
            {
                throw new Fault("faces");
            }
            var faces = new MasonryPattern.Face[faceTable.Length / 6];
            for (int f = 0; f < faces.Length; f++)
            {
                int at = 6 * f;
                faces[f] = new MasonryPattern.Face(faceTable[at], faceTable[at + 1], faceTable[at + 2], faceTable[at + 3], faceTable[at + 4],
                    faceTable[at + 5] != 0);
            }
            var packed = Blob(p, "facetNormals");
            if (packed.Length % 4 != 0)
            {
                throw new Fault("facetNormals");
            }
            var facetNormals = new MasonryPattern.Rgba[packed.Length / 4];
            for (int i = 0; i < facetNormals.Length; i++)
            {
                facetNormals[i] = new MasonryPattern.Rgba(packed[4 * i], packed[4 * i + 1], packed[4 * i + 2], packed[4 * i + 3]);
            }
            // Get settles only that this is a JSON number; the initializer below also wants a
            // finite float, so 1e39, too large for one, is a Fault.
            var coreDepth = Get(p, "coreDepth", "coreDepth", JsonValueKind.Number);
            var pattern = new MasonryPattern
            {
                name = name,
                source = source,
                vertices = Vertices(drawn),
                fracture = new Material(Shader.Lit, name + " fracture") { Color = fractureColor },
                samples = samples,
                faces = faces,
                facetNormals = facetNormals,
                sourceStarts = Int32s(p, "sourceStarts"),
                intactIndices = Int32s(p, "intactIndices"),
                sourcePoints = Int32s(p, "sourcePoints"),
                coreDepth = coreDepth.TryGetSingle(out float depth) && float.IsFinite(depth) ? depth : throw new Fault("coreDepth"),
                openingLips = Flag(p, "openingLips", "openingLips"),
            };
            // Entered before FindFault can see the pattern, so a variant may still build on a
            // layout that is refused there, and is then checked itself. A layout that faults while
            // being read never gets here, and its variants fail too. A repeated name replaces the
            // earlier entry for the records that follow.
            read[name] = (pattern, verticesName);
            return pattern;
        }

        // A colour variant: the layout of an earlier record, its render vertices coloured by this record's palette.
        private MasonryPattern Variant(string name, string of)
        {
            if (!read.TryGetValue(of, out var original))
            {
                throw new Fault($"variantOf: no earlier layout '{of}'");
            }
            var o = original.Pattern;
            // The tables are shared by reference with the base layout, so writing to one would
            // change both patterns. Only the vertices are built anew, because they carry the
            // colours. The collision copy is not passed on; the variant asks for its own on first
            // use of SourceShape.
            var pattern = new MasonryPattern
            {
                name = name,
                source = o.source,
                vertices = Vertices(MeshNamed(original.Vertices, "variantOf")),
                fracture = o.fracture,
                samples = o.samples,
                faces = o.faces,
                facetNormals = o.facetNormals,
                sourceStarts = o.sourceStarts,
                intactIndices = o.intactIndices,
                sourcePoints = o.sourcePoints,
                coreDepth = o.coreDepth,
                openingLips = o.openingLips,
            };
            // Keeps the base's mesh name, so a variant can serve as a base in turn: with B a
            // variant of A and C a variant of B, all three draw from A's vertex mesh.
            read[name] = (pattern, original.Vertices);
            return pattern;
        }

        /// <summary>
        /// Masonry records are read without fragment pieces, so a request for one ends in a Fault
        /// at that place.
        /// </summary>
        protected override SceneryFragmentPattern.Piece Piece(JsonElement e, string at) => throw new Fault(at);

        // The render vertices as the chipped surface's stream holds them: colours in bytes, the light-map
        // coordinate the same as the texture one.
        private static MasonryPattern.Vertex[] Vertices(Mesh mesh)
        {
            var positions = mesh.Vertices;
            var normals = mesh.Normals;
            var colors = mesh.Colors;
            var uv = mesh.Uv;
            var vertices = new MasonryPattern.Vertex[positions.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                // An attribute array counts only if it has one entry per position. Otherwise the
                // whole mesh gets the fallback: white, zero texture coordinates or an upward
                // normal.
                var c = colors.Length == vertices.Length ? colors[i] : Color.White;
                var t = uv.Length == vertices.Length ? uv[i] : default;
                vertices[i] = new MasonryPattern.Vertex
                {
                    position = positions[i],
                    normal = normals.Length == vertices.Length ? normals[i] : Vector3.UnitY,
                    color = new MasonryPattern.Rgba(B(c.R), B(c.G), B(c.B), B(c.A)),
                    uv = t,
                    lightmap = t,
                };
            }
            return vertices;

            // Clamping keeps colours outside 0 to 1 from wrapping in the byte cast: 0.5 gives 128,
            // while 1.2 gives 306 and is held at 255.
            static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }

        /// <summary>
        /// Point 2 reads entries 6, 7 and 8; the caller has already matched the array's length to
        /// the point count.
        /// </summary>
        private static Vector3 V(float[] xyz, int i) => new(xyz[3 * i], xyz[3 * i + 1], xyz[3 * i + 2]);

        // A table: base64 of the DEFLATE-compressed little-endian array.
        private static byte[] Blob(JsonElement p, string field)
        {
            if (!Get(p, field, field, JsonValueKind.String).TryGetBytesFromBase64(out var packed))
            {
                throw new Fault(field);
            }
            try
            {
                using var deflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
                // Three times the packed size is only a starting capacity; the stream grows if the
                // data unpacks to more.
                using var bytes = new MemoryStream(packed.Length * 3);
                deflate.CopyTo(bytes);
                return bytes.ToArray();
            }
            catch (InvalidDataException)
            {
                // Read uses InvalidDataException for a fault of the whole file, so a damaged table
                // is rethrown as a Fault to refuse just this layout.
                throw new Fault(field);
            }
        }

        private static float[] Floats(JsonElement p, string field)
        {
            var bytes = Blob(p, field);
            if (bytes.Length % 4 != 0)
            {
                throw new Fault(field);
            }
            var values = new float[bytes.Length / 4];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4 * i));
                // FindFault checks ranges, not coordinates, so NaN and infinity have to be stopped
                // here. The entry number counts floats, not points: entry 7 is the y of point 2.
                if (!float.IsFinite(values[i]))
                {
                    throw new Fault($"{field}: entry {i} is not a finite number");
                }
            }
            return values;
        }

        private static int[] Int32s(JsonElement p, string field)
        {
            var bytes = Blob(p, field);
            if (bytes.Length % 4 != 0)
            {
                throw new Fault(field);
            }
            var values = new int[bytes.Length / 4];
            for (int i = 0; i < values.Length; i++)
            {
                // Read as little-endian whatever the machine's own byte order. Negative values
                // pass, since reveal uses them for sides along local x.
                values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4 * i));
            }
            return values;
        }
    }
}
