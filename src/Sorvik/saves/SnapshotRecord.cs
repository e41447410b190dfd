namespace Sorvik.Saves;

/// <summary>
/// One record of the Play snapshot: either its battle save text, or the unit values that text is written from
/// when the restore reaches it. Pressing Play then only copies each unit's values; the numbers are formatted
/// one record a frame as Stop rebuilds the battle, and give exactly the text the unit's record had at Play.
/// A plain value, no scene; any thread.
/// </summary>
public readonly struct SnapshotRecord
{
    private readonly string? text;
    private readonly SavedUnitRecord unit;
    private readonly bool isUnit;

    /// <summary>A record kept as text (a loaded save's record, or an object whose record is written at once).</summary>
    public SnapshotRecord(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        unit = default;
        isUnit = false;
    }

    /// <summary>A unit's record kept as its values, written when <see cref="ToText"/> is asked.</summary>
    public SnapshotRecord(in SavedUnitRecord unit)
    {
        text = null;
        this.unit = unit;
        isUnit = true;
    }

    /// <summary>The record's battle save text (without the "|" terminator); empty for a default value.</summary>
    public string ToText() => text ?? (isUnit ? SaveAI.FormatUnitRecord(unit) : "");

    /// <summary>True when the record holds unit values rather than text.</summary>
    public bool IsUnit => isUnit;

    public override string ToString() => ToText();
}
