using System.Globalization;
using Sorvik.Engine.UI;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// One row of a settings page: its buttons, its label, the text put before the value, the settings key it shows and
/// the value labels (empty: the value is shown as a number).
/// </summary>
public sealed class GraphicsSettingsOptions
{
    /// <summary>The row's buttons; the first one is the row's main control.</summary>
    public Button[] buttons = Array.Empty<Button>();

    /// <summary>The row's text label.</summary>
    public Label? display;

    /// <summary>Text put before the value, followed by ": ".</summary>
    public string prefix = "";

    /// <summary>The settings key the row shows.</summary>
    public string optionName = "";

    /// <summary>Labels by value; empty means the value is shown as a number.</summary>
    public string[] enums = Array.Empty<string>();

    /// <summary>
    /// The label of <paramref name="value"/>: with labels, the one at the value truncated toward zero (a value outside
    /// the list shows as a number); otherwise the number in its shortest form.
    /// </summary>
    public string GetValue(float value)
    {
        if (enums.Length > 0 && !float.IsNaN(value))
        {
            int index = (int)value;
            if (index >= 0 && index < enums.Length)
            {
                return enums[index];
            }
        }
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
