namespace Sorvik.Engine.Rendering;

// Property overrides of one material slot.
public abstract partial class Renderer
{
    private MaterialPropertyBlock?[]? slotBlocks;

    /// <summary>
    /// Copies the values of <paramref name="properties"/> over the material at <paramref name="materialIndex"/>
    /// alone (the submesh of that index); null or empty removes that slot's overrides. A slot's values come before
    /// the renderer's own overrides (<see cref="SetPropertyBlock(MaterialPropertyBlock?)"/>), which still reach its
    /// colours where the slot sets none. A negative index does nothing. Main thread only.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        if (materialIndex < 0)
        {
            return;
        }
        if (properties is null || properties.IsEmpty)
        {
            if (slotBlocks is not null && materialIndex < slotBlocks.Length && slotBlocks[materialIndex] is { IsEmpty: false } old)
            {
                old.Clear();
                DrawStateChanged();
            }
            return;
        }
        if (slotBlocks is null || materialIndex >= slotBlocks.Length)
        {
            Array.Resize(ref slotBlocks, materialIndex + 1);
        }
        var block = slotBlocks[materialIndex] ??= new MaterialPropertyBlock();
        block.Properties.CopyFrom(properties.Properties);
        DrawStateChanged();
    }

    /// <summary>Fills <paramref name="destination"/> with the overrides of the material at <paramref name="materialIndex"/> alone (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (SlotBlock(materialIndex) is { } block)
        {
            destination.Properties.CopyFrom(block.Properties);
            return;
        }
        destination.Clear();
    }

    /// <summary>True when the material at <paramref name="materialIndex"/> has overrides of its own with at least one value.</summary>
    public bool HasSlotPropertyBlock(int materialIndex) => SlotBlock(materialIndex) is not null;

    /// <summary>True when any material slot has overrides of its own.</summary>
    public bool HasSlotPropertyBlocks
    {
        get
        {
            if (slotBlocks is null)
            {
                return false;
            }
            for (int i = 0; i < slotBlocks.Length; i++)
            {
                if (slotBlocks[i] is { IsEmpty: false })
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The non-empty overrides of one material slot, or null.</summary>
    internal MaterialPropertyBlock? SlotBlock(int materialIndex) =>
        slotBlocks is not null && (uint)materialIndex < (uint)slotBlocks.Length && slotBlocks[materialIndex] is { IsEmpty: false } b ? b : null;
}
