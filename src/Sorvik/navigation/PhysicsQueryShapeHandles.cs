namespace Sorvik.Navigation;

/// <summary>Identity of a living body in the shape queries: its slot and the slot's generation (stale when they differ).</summary>
/// <param name="Slot">Slot index of the body.</param>
/// <param name="Generation">Generation of the slot when the handle was made; 0 is no body.</param>
public readonly record struct ActorHandle(int Slot, uint Generation)
{
    /// <summary>True for a handle that names a body (generation above 0).</summary>
    public bool IsValid => Generation != 0;
}

/// <summary>One analytic shape of a living body: the body and the shape's index (0 to 18).</summary>
/// <param name="Actor">The body the shape belongs to.</param>
/// <param name="ShapeIndex">Index of the shape within the body.</param>
public readonly record struct ShapeHandle(ActorHandle Actor, ushort ShapeIndex);
