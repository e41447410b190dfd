/*
 * Draws the patterns into one PNG, a row of three tiles for each, all through a single renderer.
 * Render gives every tile its own place along the world's X axis and points the camera there
 * before drawing into it. Extent measures the source mesh to set the framing, Rgb turns palette
 * strings into colours, and Draw passes a mesh on triangle by triangle. Two environment variables
 * steer it: one narrows the rows, the other prints the bounds of one pattern's parts to the
 * console.
 */
using System.Globalization;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// Renders every breakable prop as a row: the prop whole, then what it comes apart into, spread out from its
/// centre (parts apart from each other, a part's fragments apart from its centre), then one part's fragments
/// close up, so the pieces can be judged without the game.
/// </summary>
internal static class PatternSheet
{
    private static readonly (double R, double G, double B) RawWood = Rgb("#dcb98a"), Sapwood = Rgb("#e8d2a6");

    public static void Render(string path)
    {
        var patterns = PatternContent.All();
        // SHEET_PATTERNS=name,name draws only those rows.
        if (Environment.GetEnvironmentVariable("SHEET_PATTERNS") is { Length: > 0 } only)
        {
            // Names must match exactly, case and spaces included; with the variable unset or empty
            // all rows stay.
            var names = only.Split(',');
            patterns = patterns.Where(p => names.Contains(p.Name)).ToList();
        }
        const int tw = 360, th = 300;
        var r = new PreviewRenderer(3 * tw, patterns.Count * th, DVec3.Zero, DVec3.UnitZ, 30);
        for (int row = 0; row < patterns.Count; row++)
        {
            var p = patterns[row];
            // A mesh's slot number indexes this array: palette entries first, then the two bare
            // woods. With a palette of three, raw wood is slot 3 and sapwood slot 4.
            var colours = p.Palette.Select(Rgb).Append(RawWood).Append(Sapwood).ToArray();
            // Every row needs a source mesh, since the camera distance and the spread of all three
            // tiles are worked out from its bounds.
            var (min, max) = Extent(p.SourceMesh!);
            var size = max - min;
            double reach = Math.Max(size.X, Math.Max(size.Y, size.Z));
            for (int col = 0; col < 3; col++)
            {
                // Tiles stand 20 units apart along X: row 2, column 1 is tile 7, at X = 140.
                var origin = new DVec3((row * 3 + col) * 20.0, 0, 0);
                double spread = col == 0 ? 0 : 0.6;
                // The spread pieces take up more room than the whole prop, so their camera stands
                // further back.
                double view = col == 0 ? reach * 2.1 : reach * 3.2;
                // Half the height above the origin is the prop's middle only when it stands on Y =
                // 0 and is centred in X and Z.
                var target = origin + new DVec3(0, size.Y * 0.5, 0);
                r.SetCamera(target + new DVec3(-0.55, 0.5, 0.75).Normalized() * view, target, 34, col * tw, row * th, tw, th);
                var middle = (min + max) * 0.5;
                if (col == 0)
                {
                    Draw(r, p.SourceMesh!, origin, colours);
                }
                else if (col == 1)
                {
                    foreach (var piece in p.Pieces)
                    {
                        // Piece meshes sit around their own centre, so adding Center puts them
                        // back in place; the last term then pushes them out, a piece 1 unit from
                        // the middle ending up 1.6 from it.
                        Draw(r, piece.Mesh, origin + piece.Center + (piece.Center - middle) * spread, colours);
                    }
                    foreach (var part in p.Assembly)
                    {
                        var at = origin + part.Shape.Center + (part.Shape.Center - middle) * spread;
                        // A part without fragments is shown by its own shape, as the loop below
                        // would draw nothing for it.
                        if (part.Fragments.Count == 0)
                        {
                            Draw(r, part.Shape.Mesh, at, colours);
                        }
                        foreach (var f in part.Fragments)
                        {
                            // Fragment centres are relative to their part, so they are added to
                            // the part's spread position and scaled by themselves.
                            Draw(r, f.Mesh, at + f.Center * 1.3, colours);
                        }
                    }
                    if (p.DentTemplate is not null)
                    {
                        Draw(r, p.DentTemplate, origin, colours);
                    }
                }
                else
                {
                    // One part's fragments (or the first few pieces) close up, centred.
                    var close = p.Assembly.FirstOrDefault(a => a.Fragments.Count > 0) is { } part
                        ? part.Fragments.Select(f => f with { Center = f.Center * 1.6 }).ToList()
                        : p.Pieces.Take(6).Select((f, i) => f with { Center = new DVec3((i % 3 - 1) * reach * 0.45, (i / 3) * reach * 0.35, 0) }).ToList();
                    // Centres here are offsets from the camera target, not from the prop's origin.
                    // In the fallback, pieces form a grid three wide: index 4 lands in the middle
                    // column, one row up.
                    foreach (var f in close)
                    {
                        Draw(r, f.Mesh, target + f.Center, colours);
                    }
                }
            }
        }
        if (Environment.GetEnvironmentVariable("SHEET_EXTENTS") is { Length: > 0 } which)
        {
            // The name must be among the rows kept above; First throws otherwise, and the picture
            // is then not saved.
            foreach (var part in patterns.First(p => p.Name == which).Assembly)
            {
                // These bounds are around the part's own centre; add the printed centre to get
                // them in the prop's space.
                var (lo, hi) = Extent(part.Shape.Mesh);
                Console.WriteLine($"{part.Kind} at {part.Shape.Center}: {lo} .. {hi}");
            }
        }
        r.SavePng(path);
    }

    /// <summary>
    /// Triangles are flat: slot, shade and normal are all taken from the first corner.
    /// </summary>
    private static void Draw(PreviewRenderer r, MeshBuilder mesh, DVec3 at, (double R, double G, double B)[] colours)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var a = v[idx[t]];
            // A slot past the end falls back to the last colour, which is sapwood.
            var c = colours[Math.Min(a.Slot, colours.Length - 1)];
            // Shade 128 leaves the colour as it is; 64 halves it.
            double s = a.Shade / 128.0;
            r.Triangle(at + a.Position, at + v[idx[t + 1]].Position, at + v[idx[t + 2]].Position, a.Normal, (c.R * s, c.G * s, c.B * s));
        }
    }

    private static (DVec3 Min, DVec3 Max) Extent(MeshBuilder m)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        // Both bounds start inside out so that the first vertex replaces them; a mesh without
        // vertices returns them that way.
        var max = -min;
        foreach (var v in m.Vertices)
        {
            min = new DVec3(Math.Min(min.X, v.Position.X), Math.Min(min.Y, v.Position.Y), Math.Min(min.Z, v.Position.Z));
            max = new DVec3(Math.Max(max.X, v.Position.X), Math.Max(max.Y, v.Position.Y), Math.Max(max.Z, v.Position.Z));
        }
        return (min, max);
    }

    private static (double R, double G, double B) Rgb(string hex)
    {
        // Skips the leading "#", which must be there, and reads the six digits as one number.
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Red is the top byte: "#dcb98a" gives 220 / 255, about 0.86.
        return (((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }
}
