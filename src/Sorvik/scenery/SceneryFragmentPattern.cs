using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// How one breakable prop comes apart, shared read-only by every instance of the prop: it shatters into fixed
/// fragments (<see cref="pieces"/>), opens into parts that live on their own (<see cref="assembly"/>), or has its
/// shell pushed in once (<see cref="dentTemplate"/>). Positions are in the intact renderer's local space, up is +Y.
/// </summary>
public sealed partial class SceneryFragmentPattern
{
    /// <summary>The pattern's name in the library; empty for one made in code.</summary>
    public string name { get; init; } = "";

    /// <summary>The intact prop's mesh; its bounds give the prop's extent.</summary>
    public Mesh? sourceMesh { get; init; }

    /// <summary>Fragments of the whole prop, in order; bit i of a support mask is piece i.</summary>
    public Piece[] pieces { get; init; } = Array.Empty<Piece>();

    /// <summary>Walkable footing stays where the hit colliders stood when the prop shatters into pieces.</summary>
    public bool preserveFootingOnBreak { get; init; }

    /// <summary>The hull does not stay as the parts' support when the prop opens.</summary>
    public bool releaseSupportedShell { get; init; }

    /// <summary>The prop opens at its first hit and its revealed parts without fuel roll loose when struck.</summary>
    public bool rollsOnImpact { get; init; }

    /// <summary>Parts of an assembly; empty for the pieces and dent styles.</summary>
    public Part[] assembly { get; init; } = Array.Empty<Part>();

    /// <summary>Furniture: opens at the first hit, a hit shakes no neighbour loose, a blast drops nothing resting on blasted parts.</summary>
    public bool furniture { get; init; }

    /// <summary>Furniture whose parts wear one by one and fall away in groups.</summary>
    public bool fittedFurniture { get; init; }

    /// <summary>Free-standing furniture: a hit pushes its body; a static one gets a body of mass 24 when it opens.</summary>
    public bool movableFurniture { get; init; }

    /// <summary>Authoring data; nothing at run time reads it.</summary>
    public Mesh? assembledMesh { get; init; }

    /// <summary>Dent style: the mesh copied and pushed in by a dent.</summary>
    public Mesh? dentTemplate { get; init; }

    /// <summary>Dent style: the template's vertices that may move (the outer shell).</summary>
    public int[] shellVertices { get; init; } = Array.Empty<int>();

    /// <summary>Dent style: lower (x) and upper (y) height of the dentable band, template space.</summary>
    public Vector2 shellHeight { get; init; }

    /// <summary>One fragment: its mesh (always its collision), an optional closed mesh drawn instead, and where its origin sits.</summary>
    /// <param name="mesh">The fragment's geometry, modelled around its own origin; used for collision.</param>
    /// <param name="solidVisual">A closed render mesh drawn instead of <paramref name="mesh"/> when present.</param>
    /// <param name="center">Where the fragment's origin sits in its owner's local space (metres).</param>
    public readonly record struct Piece(Mesh mesh, Mesh? solidVisual, Vector3 center);

    /// <summary>What a part of an assembly is; selects its surface, health and hit rule.</summary>
    public enum PartKind
    {
        Frame = 0,
        Board = 1,
        Crate = 2,
        Basket = 3,
        Solid = 4,
        OpenCrate = 5,
        Sack = 6,
        WickerBasket = 7,
        FixedStructure = 8,
        Newspaper = 9,
        Upholstery = 10,
        Cushion = 11,
        Clothing = 12,
        Fruit = 13,
    }

    /// <summary>One part of an assembly: its own shape, what it breaks into, and how it joins the rest.</summary>
    public sealed record Part
    {
        public PartKind kind { get; init; }

        /// <summary>The part's own mesh, optional solid visual and its centre in the prop.</summary>
        public Piece shape { get; init; }

        /// <summary>What the part breaks into; centres in the part's local space.</summary>
        public Piece[] fragments { get; init; } = Array.Empty<Piece>();

        /// <summary>Splinters of a fuel container when it blows up; empty when they are cut at run time.</summary>
        public Piece[] fuelSplinters { get; init; } = Array.Empty<Piece>();

        /// <summary>Bits over the prop's pieces; the part is supported when it shares one with the prop's support mask.</summary>
        public int supportMask { get; init; }

        /// <summary>A supported board that carries load.</summary>
        public bool bearingBoard { get; init; }

        /// <summary>Indices of the parts of the same assembly this part is joined to.</summary>
        public int[] joinedTo { get; init; } = Array.Empty<int>();

        /// <summary>Scrap meshes torn off a textile part.</summary>
        public Mesh[] fabricScraps { get; init; } = Array.Empty<Mesh>();
    }
}
