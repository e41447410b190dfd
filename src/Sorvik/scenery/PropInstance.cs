using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>Marks the root of a placed prop with the template and colour variant it was made from.</summary>
public sealed class PropInstance : Component
{
    /// <summary>The template the prop was made from.</summary>
    public PropTemplate? Template { get; internal set; }

    /// <summary>Index of the colour variant it wears.</summary>
    public int Variant { get; internal set; }

    /// <summary>The loose boards this copy comes apart into, in its own local space; empty for props not made of planks.</summary>
    public IReadOnlyList<PropBoard> Boards => Template?.GetBoards(Variant) ?? Array.Empty<PropBoard>();
}
