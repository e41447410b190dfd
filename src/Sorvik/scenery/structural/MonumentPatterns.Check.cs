/*
 * Tests a pattern's cross-references before it is used, working from the outside in: the surface
 * and the counts, then the sections, then the cells. The first broken rule ends the check and
 * comes back as a sentence; null means that nothing was broken. Read passes the method to the
 * pattern library, and Inconsistent tells such a sentence from a plain field path by its spaces,
 * so a new message needs at least one space.
 */
namespace Sorvik.Scenery.Structural;

public abstract partial class MonumentPatterns
{
    /// <summary>
    /// What a pattern breaks, in words naming the record and the range ("cell 812 names neighbour 9000 of 4100
    /// cells"); null when it is consistent. Checked: the surface and every section's stone are there, each
    /// section's vertices lie inside the surface and its corners inside its stone, its cells are cells of that
    /// section, and every cell's section, neighbours (both ways) and faces (the cell across, and a run of whole
    /// triangles inside its section's corners) are in range.
    /// </summary>
    public static string? Check(MonumentPattern pattern)
    {
        if (pattern.surface is not { } surface)
        {
            return "it has no surface mesh";
        }
        var sections = pattern.sections;
        var cells = pattern.cells;
        if (sections.Length == 0 || cells.Length == 0)
        {
            return $"it has {sections.Length} sections and {cells.Length} cells";
        }
        int surfaceVertices = surface.VertexCount;
        for (int s = 0; s < sections.Length; s++)
        {
            var section = sections[s];
            if (section.stone is not { } stone)
            {
                return $"section {s} has no stone mesh";
            }
            int vertices = stone.VertexCount;
            // Summed as long, because a vertexStart near the int limit would wrap to a negative
            // number and pass. A section may end exactly at the surface's end: start 100 with 50
            // vertices fits a surface of 150 and covers 100 to 149.
            if (section.vertexStart < 0 || (long)section.vertexStart + vertices > surfaceVertices)
            {
                return $"section {s} takes vertices {section.vertexStart} to {(long)section.vertexStart + vertices - 1} of the surface's {surfaceVertices}";
            }
            var indices = section.indices;
            if (indices.Length % 3 != 0)
            {
                return $"section {s} has {indices.Length} triangle corners, not a multiple of 3";
            }
            for (int i = 0; i < indices.Length; i++)
            {
                // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
                // comparison refuses both ends of the range.
                if ((uint)indices[i] >= (uint)vertices)
                {
                    return $"section {s} corner {i} names vertex {indices[i]} of its stone's {vertices}";
                }
            }
            foreach (int c in section.cells)
            {
                if ((uint)c >= (uint)cells.Length)
                {
                    return $"section {s} lists cell {c} of {cells.Length} cells";
                }
                // Together with the reverse lookup in the cell loop, this makes membership agree
                // both ways, so two sections cannot share a cell.
                if (cells[c].section != s)
                {
                    return $"section {s} lists cell {c} of section {cells[c].section}";
                }
            }
        }
        for (int c = 0; c < cells.Length; c++)
        {
            var cell = cells[c];
            if ((uint)cell.section >= (uint)sections.Length)
            {
                return $"cell {c} is in section {cell.section} of {sections.Length} sections";
            }
            if (Array.IndexOf(sections[cell.section].cells, c) < 0)
            {
                return $"cell {c} is not listed by its section {cell.section}";
            }
            foreach (int n in cell.neighbors)
            {
                // The range test must come before the lookup below, which indexes cells with n. A
                // cell naming itself is refused too.
                if ((uint)n >= (uint)cells.Length || n == c)
                {
                    return $"cell {c} names neighbour {n} of {cells.Length} cells";
                }
                if (Array.IndexOf(cells[n].neighbors, c) < 0)
                {
                    return $"cell {c} names neighbour {n}, which does not name it back";
                }
            }
            int corners = sections[cell.section].indices.Length;
            for (int f = 0; f < cell.faces.Length; f++)
            {
                var face = cell.faces[f];
                // Only the upper end is tested, since a negative neighbour marks the outer skin.
                if (face.neighbor >= cells.Length || face.neighbor == c)
                {
                    return $"cell {c} face {f} names neighbour {face.neighbor} of {cells.Length} cells";
                }
                if (face.neighbor >= 0 && Array.IndexOf(cell.neighbors, face.neighbor) < 0)
                {
                    return $"cell {c} face {f} borders cell {face.neighbor}, which is not among its neighbours";
                }
                // An empty run passes. With 12 corners, start 6 and count 6 fits exactly, while
                // start 9 and count 6 ends at 15 and is refused.
                if (face.start < 0 || face.count < 0 || face.count % 3 != 0 || (long)face.start + face.count > corners)
                {
                    return $"cell {c} face {f} covers corners {face.start} to {(long)face.start + face.count - 1} of section {cell.section}'s {corners}";
                }
            }
        }
        return null;
    }
}
