using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// The detail panel of one shared save: author, title and description, the vote buttons, the button that stores
/// the save as a new local save slot of its map (once per opening) and, on the player's own uploads, the delete
/// button. Main thread only.
/// </summary>
public sealed class SaveDownloader : Component
{
    /// <summary>The record shown.</summary>
    public SaveStruct s = new();

    /// <summary>The author label.</summary>
    public Label? Author;

    /// <summary>The title and description fields (read only).</summary>
    public InputField? Title, Desc;

    /// <summary>The button that stores the save locally.</summary>
    public Button? b;

    /// <summary>The row the panel was opened from.</summary>
    public SaveDetails? sd;

    /// <summary>The delete button (own uploads only).</summary>
    public Button? del_button;

    /// <summary>A deletion was started since the panel was opened.</summary>
    public bool delete;

    /// <summary>The panel's up and down count labels (the rows write them).</summary>
    public Label? upCount, downCount;

    /// <summary>The panel's vote colourers.</summary>
    public vote_button_color_swap? upColour, downColour;

    /// <summary>The slot the last store wrote, or -1.</summary>
    public int LastStoredSlot { get; private set; } = -1;

    /// <summary>Shows <paramref name="record"/> opened from row <paramref name="row"/>.</summary>
    public void Init(SaveStruct record, SaveDetails row)
    {
        ArgumentNullException.ThrowIfNull(record);
        sd = row;
        delete = false;
        if (b != null)
        {
            b.Interactable = true;
        }
        s = record;
        string userId = FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "userId") ?? "";
        bool own = FireBaseInitializer.user is not null && s.author_uuid.Length > 0 && s.author_uuid == userId;
        if (del_button != null)
        {
            del_button.SceneObject.SetActive(own);
        }
        if (Author != null)
        {
            Author.Text = s.author_name;
        }
        Title?.SetTextWithoutNotify(s.save_name);
        Desc?.SetTextWithoutNotify(s.desc);
    }

    /// <summary>Up-votes through the row.</summary>
    public void VoteUp() => sd?.AdjustRating(1);

    /// <summary>Down-votes through the row.</summary>
    public void VoteDown() => sd?.AdjustRating(-1);

    /// <summary>
    /// Appends the save as a new local slot of its map (marked as downloaded), saves the preference store and
    /// tells the player. Once per opening: the button locks until the panel is opened again.
    /// </summary>
    public void SaveToLocal()
    {
        if (b != null)
        {
            if (!b.Interactable)
            {
                return;
            }
            b.Interactable = false;
        }
        LastStoredSlot = SaveSlots.Append(s.lvl_uuid, s.save_name, s.lvl_content, downloaded: true);
        PlayerNotices.Windows.Display("$$suc");
    }

    /// <summary>Deletes the player's own upload (once per opening).</summary>
    public void Delete()
    {
        if (delete || sd == null)
        {
            return;
        }
        delete = true;
        sd.StartDelete();
    }
}
