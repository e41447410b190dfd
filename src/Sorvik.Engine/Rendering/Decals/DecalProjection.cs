namespace Sorvik.Engine.Rendering.Decals;

/// <summary>What one decal covers: the triangles of its receivers clipped to its box, in each receiver's space.</summary>
internal sealed class DecalProjection
{
    /// <summary>Index in <see cref="DecalSystem.Active"/>, or -1.</summary>
    public int Slot = -1;

    /// <summary>True when the covered surfaces must be found again before the next draw.</summary>
    public bool Dirty = true;

    public void Invalidate() => Dirty = true;

    public void Release() => Dirty = true;
}
