using System.Globalization;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// One progress row of a mod download: shows the record's error or status line when it has one, otherwise the
/// item's name (or "$$file") and the percentage ("Harbour: 42.5%"). The text is rebuilt only when the record
/// changes, so a steady row allocates nothing. Main thread.
/// </summary>
public sealed class DLProgressVisual : Component, ICopyableComponent
{
    /// <summary>The width of a row built by <see cref="BuildTemplate"/>.</summary>
    public const float RowWidth = 420f;

    /// <summary>The height of a row built by <see cref="BuildTemplate"/>.</summary>
    public const float RowHeight = 40f;

    /// <summary>The record shown.</summary>
    public DLPercentage? myDL;

    /// <summary>The row's label.</summary>
    public Label? txt;

    /// <summary>The row's rectangle, which the sync stacks with the other rows.</summary>
    public UIRect? me;

    /// <summary>The item's name; empty shows "$$file".</summary>
    public string dlname = "";

    private double shownPercent = double.NaN;
    private string? shownError;
    private string? shownName;

    /// <summary>Shows <paramref name="record"/> in this row from now on.</summary>
    public void Init(DLPercentage? record)
    {
        if (txt != null)
        {
            txt.Text = "";
        }
        myDL = record;
        shownPercent = double.NaN;
        shownError = null;
        shownName = null;
        SceneObject.SetActive(true);
    }

    /// <summary>Writes the row's text for the record as it is now.</summary>
    public void ForceUpdate()
    {
        var record = myDL;
        if (record is null || txt == null)
        {
            return;
        }
        string error = record.error ?? "";
        if (error.Length != 0)
        {
            if (!ReferenceEquals(error, shownError))
            {
                txt.Text = error;
                shownError = error;
                shownPercent = double.NaN;
            }
            return;
        }
        if (shownError is null && record.percent.Equals(shownPercent) && ReferenceEquals(dlname, shownName))
        {
            return;
        }
        shownError = null;
        shownPercent = record.percent;
        shownName = dlname;
        txt.Text = Text(dlname, record.percent);
    }

    /// <summary>The text of a row without an error: "$$file: " or the name and ": ", the percentage ("0.##") and "%".</summary>
    public static string Text(string? name, double percent) =>
        (string.IsNullOrEmpty(name) ? "$$file: " : name + ": ") + percent.ToString("0.##", CultureInfo.CurrentCulture) + "%";

    /// <summary>
    /// Builds an inactive row template under <paramref name="parent"/> in the menu's style: a dark rounded strip
    /// with the text on its left. Rows made from it are copies (<see cref="UIClone"/>).
    /// </summary>
    public static DLProgressVisual BuildTemplate(Transform parent, string name = "DownloadRow")
    {
        ArgumentNullException.ThrowIfNull(parent);
        using var presentation = EngineObject.PresentationIds();
        var strip = UIBuilder.Panel(parent, new Vector2(RowWidth, RowHeight), name);
        strip.Color = PopupStyle.PanelColor;
        strip.ShadowSize = 0f;
        var label = UIBuilder.Label(strip.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(RowWidth - 24f, RowHeight), "Text");
        label.UIRect.Stretch(12f, 0f, 12f, 0f);
        label.RaycastTarget = false;
        label.Wrap = false;
        label.SceneObject.AddComponent<DynamicTranslation>();
        var row = strip.SceneObject.AddComponent<DLProgressVisual>();
        row.txt = label;
        row.me = strip.UIRect;
        strip.SceneObject.SetActive(false);
        return row;
    }

    /// <inheritdoc />
    public void CopySettingsTo(Component copy, UICloneMap map)
    {
        if (copy is DLProgressVisual row)
        {
            row.txt = map.Map(txt);
            row.me = map.Map(me);
            row.dlname = dlname;
        }
    }

    /// <inheritdoc />
    protected override void Update() => ForceUpdate();
}
