using Sorvik.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// The keyboard and mouse binding list of the controls page. Each time the page is enabled it rebuilds its
/// rows: one <see cref="RebindButton"/> per bindable input, copied from the inactive template row and placed
/// <see cref="RowSpacing"/> units apart, showing "$$" + the input name and the bound key.
/// </summary>
public sealed class KeybindRemapperDesktop : KeybindRemapper
{
    /// <summary>Vertical distance between rows, canvas units.</summary>
    public const float RowSpacing = 65f;

    /// <summary>The inactive row every row copies; it stays in the list container.</summary>
    public RebindButton? template;

    /// <summary>The list container whose height follows the number of rows.</summary>
    public UIRect? content;

    /// <summary>The rows made by the last rebuild, in input order.</summary>
    public readonly List<RebindButton> rows = new();

    /// <inheritdoc />
    protected override void OnEnable() => Rebuild();

    /// <summary>Destroys the rows made before and makes one per bindable input.</summary>
    public void Rebuild()
    {
        if (content != null)
        {
            var parent = content!.Transform;
            for (int i = parent.ChildCount - 1; i >= 0; i--)
            {
                var child = parent.GetChild(i).SceneObject;
                if (child.ActiveInHierarchy)
                {
                    DestroyImmediate(child);
                }
            }
        }
        rows.Clear();
        if (template == null || template!.Transform.Parent is null)
        {
            return;
        }
        var templateRect = template.GetComponent<UIRect>();
        var inputs = KeybindDefaults.input_ez_bind;
        string device = KeybindDefaults.input_names[0];
        // One save for the whole list instead of one per row.
        GameSettings.BeginPlayerPrefsBatch();
        try
        {
            for (int i = 0; i < inputs.Count; i++)
            {
                string name = inputs[i];
                var row = RebindButton.BuildRow(template.Transform.Parent!, "Rebind " + name);
                var rect = row.GetComponent<UIRect>();
                if (rect != null && templateRect != null)
                {
                    rect.AnchorMin = templateRect.AnchorMin;
                    rect.AnchorMax = templateRect.AnchorMax;
                    rect.Pivot = templateRect.Pivot;
                    rect.SizeDelta = templateRect.SizeDelta;
                    rect.AnchoredPosition = templateRect.AnchoredPosition - new System.Numerics.Vector2(0f, RowSpacing * i);
                }
                int code = GameSettings.TryGetValue(device + "_" + name, out float value) && float.IsFinite(value) ? (int)value : 0;
                row.Initialize(device, "$$" + name, name, code);
                row.SceneObject.SetActive(true);
                rows.Add(row);
                ControllerUINav.LinkGenerated(row.keyButton);
            }
        }
        finally
        {
            GameSettings.EndPlayerPrefsBatch();
        }
        if (content != null)
        {
            content!.SetSizeWithCurrentAnchors(1, (inputs.Count + 0.5f) * RowSpacing);
        }
    }
}
