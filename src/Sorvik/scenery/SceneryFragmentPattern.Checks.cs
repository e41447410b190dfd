using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryFragmentPattern
{
    /// <summary>
    /// The first field that breaks what the pattern's readers rely on, as a path ("assembly[2].joinedTo"), or null
    /// for a consistent pattern: every array present; every piece, part, fragment, splinter and scrap mesh present
    /// and readable; <c>joinedTo</c> entries inside <see cref="assembly"/>; <see cref="shellVertices"/> inside the
    /// dent template's vertices (none without a template) and its band not upside down; no FixedStructure part in
    /// fitted furniture, whose wear and grouping need every part to have a collider.
    /// </summary>
    public string? FindInconsistency()
    {
        if (!Readable(sourceMesh, optional: true))
        {
            return nameof(sourceMesh);
        }
        if (FirstBadPiece(pieces, nameof(pieces)) is { } badPiece)
        {
            return badPiece;
        }
        if (assembly is null)
        {
            return nameof(assembly);
        }
        for (int i = 0; i < assembly.Length; i++)
        {
            if (FirstBadPart(assembly[i], $"{nameof(assembly)}[{i}]") is { } badPart)
            {
                return badPart;
            }
        }
        if (!Readable(dentTemplate, optional: true))
        {
            return nameof(dentTemplate);
        }
        if (shellVertices is null)
        {
            return nameof(shellVertices);
        }
        int vertexCount = dentTemplate?.VertexCount ?? 0;
        foreach (int v in shellVertices)
        {
            if ((uint)v >= (uint)vertexCount)
            {
                return nameof(shellVertices);
            }
        }
        if (dentTemplate is not null && !(float.IsFinite(shellHeight.X) && float.IsFinite(shellHeight.Y) && shellHeight.X <= shellHeight.Y))
        {
            return nameof(shellHeight);
        }
        return null;
    }

    private string? FirstBadPart(Part? part, string at)
    {
        if (part is null)
        {
            return at;
        }
        if (!Enum.IsDefined(part.kind) || (fittedFurniture && part.kind == PartKind.FixedStructure))
        {
            return at + "." + nameof(Part.kind);
        }
        if (!Readable(part.shape.mesh, optional: false))
        {
            return at + ".shape.mesh";
        }
        if (!Readable(part.shape.solidVisual, optional: true))
        {
            return at + ".shape.solidVisual";
        }
        if ((FirstBadPiece(part.fragments, at + "." + nameof(Part.fragments))
            ?? FirstBadPiece(part.fuelSplinters, at + "." + nameof(Part.fuelSplinters))) is { } badPiece)
        {
            return badPiece;
        }
        if (part.joinedTo is null)
        {
            return at + "." + nameof(Part.joinedTo);
        }
        foreach (int j in part.joinedTo)
        {
            if ((uint)j >= (uint)assembly.Length)
            {
                return at + "." + nameof(Part.joinedTo);
            }
        }
        if (part.fabricScraps is null)
        {
            return at + "." + nameof(Part.fabricScraps);
        }
        for (int s = 0; s < part.fabricScraps.Length; s++)
        {
            if (!Readable(part.fabricScraps[s], optional: false))
            {
                return $"{at}.{nameof(Part.fabricScraps)}[{s}]";
            }
        }
        return null;
    }

    private static string? FirstBadPiece(Piece[]? list, string field)
    {
        if (list is null)
        {
            return field;
        }
        for (int i = 0; i < list.Length; i++)
        {
            if (!Readable(list[i].mesh, optional: false))
            {
                return $"{field}[{i}].mesh";
            }
            if (!Readable(list[i].solidVisual, optional: true))
            {
                return $"{field}[{i}].solidVisual";
            }
        }
        return null;
    }

    private static bool Readable(Mesh? mesh, bool optional) =>
        mesh is null ? optional : mesh.IsReadable && mesh.VertexCount > 0;
}
