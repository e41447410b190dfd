using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Saves;

/// <summary>
/// Pages through a menu's page objects: exactly one is shown, and a label reads "current / count". Paging
/// wraps around at both ends.
/// </summary>
public sealed class LevelContainer : Component
{
    /// <summary>The page objects, in order; missing entries are skipped when pages are hidden.</summary>
    public List<SceneObject?> levelContainers { get; } = new();

    /// <summary>Index of the page shown; -1 before the first frame and while there are no pages.</summary>
    public int level_select { get; private set; } = -1;

    /// <summary>The "current / count" label; optional.</summary>
    public Label? pages { get; set; }

    /// <summary>The page number shown (1-based; 0 with no pages).</summary>
    public int _current_page { get; private set; }

    /// <summary>The page count shown.</summary>
    public int _end_page { get; private set; }

    protected override void Start()
    {
        level_select = -1;
        next();
    }

    /// <summary>Shows the next page, the first after the last.</summary>
    public void next()
    {
        HideAll();
        int count = levelContainers.Count;
        level_select = count == 0 ? -1 : level_select + 1 >= count ? 0 : level_select + 1;
        ShowSelected();
    }

    /// <summary>Shows the previous page, the last before the first.</summary>
    public void prev()
    {
        HideAll();
        int count = levelContainers.Count;
        level_select = count == 0 ? -1 : level_select - 1 < 0 ? count - 1 : level_select - 1;
        ShowSelected();
    }

    private void HideAll()
    {
        for (int i = 0; i < levelContainers.Count; i++)
        {
            var page = levelContainers[i];
            if (page)
            {
                page!.SetActive(false);
            }
        }
    }

    private void ShowSelected()
    {
        // With no pages there is nothing to show; the label then reads "0 / 0".
        if (level_select >= 0)
        {
            var page = levelContainers[level_select];
            if (page)
            {
                page!.SetActive(true);
            }
        }
        _current_page = level_select + 1;
        _end_page = levelContainers.Count;
        if (pages)
        {
            pages!.Text = _current_page.ToString(CultureInfo.InvariantCulture) + " / " + _end_page.ToString(CultureInfo.InvariantCulture);
        }
    }
}
