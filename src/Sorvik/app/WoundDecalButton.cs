using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The wound decal button of the game page: steps "wound_decal", the number of wound decals shown at once
/// (-1 unlimited), through <see cref="order"/> and hands it to the decal pool.
/// </summary>
public sealed class WoundDecalButton : Component
{
    /// <summary>The label.</summary>
    public Label? woundText;

    /// <summary>The current count; -1 is unlimited.</summary>
    public int _wound_count;

    /// <summary>The counts the button steps through, in order.</summary>
    public readonly int[] order = { 0, 25, 50, 100, 150, 200, 300, 400, 500, 750, 1000, -1 };

    /// <summary>Steps the count, hands it to the decal pool, stores "wound_decal" and refreshes.</summary>
    public void Cycle()
    {
        CycleWoundDecal();
        DecalPool.DecalLimit = _wound_count;
        SettingsButtonValues.Store("wound_decal", _wound_count);
        Refresh();
    }

    /// <summary>Steps the count without storing: the next in <see cref="order"/>, wrapping; a count not in it goes to 0.</summary>
    public void CycleWoundDecal()
    {
        int i = index(_wound_count);
        _wound_count = i < 0 ? 0 : order[(i + 1) % order.Length];
    }

    /// <summary>The position of <paramref name="count"/> in <see cref="order"/>, or -1.</summary>
    public int index(int count) => Array.IndexOf(order, count);

    /// <summary>The label of a count.</summary>
    public static string LabelText(int count) => count switch
    {
        0 => "$$wounds: $$off",
        -1 => "$$wounds: $$unlimited",
        _ => "$$wounds: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <inheritdoc />
    protected override void Awake()
    {
        _wound_count = SettingsButtonValues.ReadWhole("wound_decal");
        Refresh();
    }

    private void Refresh()
    {
        if (woundText != null)
        {
            woundText!.Text = LabelText(_wound_count);
        }
    }
}
