using System.Collections;
using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// The mod detail view: one mod chosen in the browser with its key image and up to three further images, author,
/// title, description, download size, vote counts and ratio, the player's own votes and the subscribe button. From
/// it the player votes on the mod and subscribes to it or unsubscribes. One view serves every selection:
/// <see cref="Init"/> starts a new one and moves <see cref="selectionVersion"/> on, so a late answer of an older
/// selection never touches what is shown now. Every vote and subscription change is asynchronous on the main loop
/// and re-checks after each wait that the signed-in user record, its profile and the selection are still the same.
/// Textures the view downloaded are its own until the next selection or its end; a texture shown from the browser
/// tile stays the tile's.
/// </summary>
public sealed partial class ModBig : Component
{
    private static AsyncGate subscriptionGate = new();
    private static AsyncGate ratingGate = new();

    static ModBig()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            subscriptionGate = new AsyncGate();
            ratingGate = new AsyncGate();
            Active = null;
        });
    }

    /// <summary>At most one subscription change runs at a time in the process.</summary>
    public static AsyncGate SubscriptionGate => subscriptionGate;

    /// <summary>At most one mod vote runs at a time in the process.</summary>
    public static AsyncGate RatingGate => ratingGate;

    /// <summary>
    /// The live detail view of the menu now loaded, or null: headless aids press its buttons
    /// (<see cref="upVoteButton"/>, <see cref="downVoteButton"/>, <see cref="subButton"/>) as the player would.
    /// </summary>
    public static ModBig? Active { get; private set; }

    /// <summary>The selected mod record (the flattened "MOD" document as the browser read it); null when nothing is shown.</summary>
    public Dictionary<string, object?>? mod;

    /// <summary>The browser tile the view was opened from, or null.</summary>
    public ModSmall? modSmall;

    /// <summary>The view's own rating record.</summary>
    public readonly ModRating displayedRating = new();

    /// <summary>Textures the view downloaded and must release.</summary>
    public readonly List<Texture> ownedImageTextures = new();

    /// <summary>Moves on at every <see cref="Init"/> and when the view is destroyed; each operation keeps the value it began with.</summary>
    public int selectionVersion;

    /// <summary>The selected mod has a download for this platform (learned from the size request).</summary>
    public bool selectedPlatformAvailable;

    /// <summary>The description (read only for the player).</summary>
    public Label? desc;

    /// <summary>Text labels of the view.</summary>
    public Label? author, title, up, down, ratio, byte_size, pub_date, up_date;

    /// <summary>The large image.</summary>
    public RawImage? big_img;

    /// <summary>
    /// Image views of the thumbnail buttons: [0] the key image, [1] to [3] "IMAGE1" to "IMAGE3". Each button is
    /// shown or hidden through the image view's parent object.
    /// </summary>
    public readonly RawImage?[] img_buttons = new RawImage?[4];

    /// <summary>The ratio label's colour at a ratio of one half.</summary>
    public Color midColor = new(0.85f, 0.8f, 0.35f, 1f);

    /// <summary>The subscribe button.</summary>
    public Button? subButton;

    /// <summary>The subscribe button's label.</summary>
    public Label? subButtonText;

    /// <summary>A subscription change is in flight for this view.</summary>
    public bool updating_sub_state;

    /// <summary>The vote buttons' colourers.</summary>
    public vote_button_color_swap? up_button, down_button;

    /// <summary>A vote is in flight for this view.</summary>
    public bool updating_rating;

    /// <summary>The up-vote button (presses <see cref="RatingUp"/>).</summary>
    public Button? upVoteButton => up_button?.b;

    /// <summary>The down-vote button (presses <see cref="RatingDown"/>).</summary>
    public Button? downVoteButton => down_button?.b;

    /// <summary>The vote the view started last, or null; completes when it has finished, whatever the outcome.</summary>
    public Task? RatingTask { get; private set; }

    /// <summary>The subscription change the view started last, or null; completes when it has finished.</summary>
    public Task? SubscriptionTask { get; private set; }

    /// <summary>The key-image and thumbnail loads the view started for the current selection.</summary>
    internal readonly List<Task> imageLoads = new();

    // The view exists: not destroyed and not about to be.
    private bool Alive => EngineObject.Exists(this) && !IsPendingDestroy;

    protected override void Awake() => Active = this;

    protected override void OnDestroy()
    {
        selectionVersion++;
        ReleaseOwnedImages();
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    /// <summary>Makes this view the one <see cref="Active"/> names (done by <see cref="Build"/> for a view made hidden).</summary>
    internal void MakeActive() => Active = this;

    /// <summary>
    /// Shows <paramref name="mod"/>: <paramref name="mainTex"/> is the tile's texture, <paramref name="doneLoading"/>
    /// whether it is complete, <paramref name="ms"/> the tile. No mod hides the view.
    /// </summary>
    public void Init(Dictionary<string, object?>? mod, IUITexture? mainTex, bool doneLoading, ModSmall? ms)
    {
        int v = ++selectionVersion;
        updating_sub_state = false;
        updating_rating = false;
        selectedPlatformAvailable = false;
        ReleaseOwnedImages();
        ClearDisplayedImageReferences();
        imageLoads.Clear();
        this.mod = mod;
        modSmall = ms;
        if (mod is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        string uuid = GetModString(mod, "MOD_UUID");
        if (ms is not null && ms.mr is not null)
        {
            displayedRating.Copy(ms.mr, partial: false);
        }
        else
        {
            displayedRating.Copy(new ModRating { mod_uuid = uuid }, partial: false);
        }

        if (doneLoading && mainTex is Texture shown)
        {
            ModThumbnailFitter.SetTexture(big_img, shown);
            ModThumbnailFitter.SetTexture(img_buttons[0], shown);
        }
        else
        {
            imageLoads.Add(LoadImage(GetModString(mod, "KEYIMAGE"), new[] { big_img, img_buttons[0] }, v));
        }

        for (int i = 0; i < img_buttons.Length; i++)
        {
            ShowThumbnailButton(i, false);
        }
        for (int i = 1; i <= 3; i++)
        {
            string location = GetModString(mod, "IMAGE" + i.ToString(CultureInfo.InvariantCulture)).Trim();
            if (location.Length == 0)
            {
                continue;
            }
            if (i == 1)
            {
                ShowThumbnailButton(0, true);
            }
            ShowThumbnailButton(i, true);
            imageLoads.Add(LoadImage(location, new[] { img_buttons[i] }, v));
        }

        SetText(author, GetAuthorName(mod));
        SetText(title, GetModString(mod, "NAME"));
        SetText(desc, GetModString(mod, "DESC"));
        refreshDisplayScore();

        up_button?.voted(false);
        down_button?.voted(false);
        up_button?.voted(GetProfileVotes("UPVOTE").Contains(uuid));
        down_button?.voted(GetProfileVotes("DOWNVOTE").Contains(uuid));

        SetText(byte_size, "$$loading");
        string download = GetModString(mod, GetPlatformUrlField()).Trim();
        if (download.Length > 0)
        {
            SizeTask = GetBytes(download, v, uuid);
        }
        else
        {
            SizeTask = null;
            SetText(byte_size, "$$bkm");
        }
        RefreshSubscriptionState(uuid);
        SetText(pub_date, "");
        SetText(up_date, "");
        SceneObject.SetActive(true);
    }

    /// <summary>The size request of the current selection, or null when it has none.</summary>
    public Task? SizeTask { get; private set; }

    /// <summary>Waits for the download size of <paramref name="location"/> and shows it while the selection is the same.</summary>
    public async Task GetBytes(string location, int requestVersion, string modUuid)
    {
        string size = await FireBaseInitializer.GetSize(location);
        if (!IsCurrentSelection(requestVersion, modUuid))
        {
            return;
        }
        selectedPlatformAvailable = size != "$$bkm";
        SetText(byte_size, size);
        RefreshSubscriptionState(modUuid);
    }

    /// <summary>The size request for the current selection.</summary>
    public Task GetBytes(string location) =>
        GetBytes(location, selectionVersion, TryGetSelectedModUuid(out string uuid) ? uuid : "");

    /// <summary>
    /// The subscribe button for <paramref name="modUuid"/>: "$$subscribe" or "$$unsubscribe", enabled, and
    /// interactable when no change is in flight and, to subscribe, this platform's download is available.
    /// </summary>
    public void RefreshSubscriptionState(string? modUuid)
    {
        bool notSubscribed = string.IsNullOrEmpty(modUuid) || !SubScribedMods.owned_mods.Contains(modUuid);
        SetText(subButtonText, notSubscribed ? "$$subscribe" : "$$unsubscribe");
        if (subButton is null)
        {
            return;
        }
        subButton.Enabled = true;
        subButton.Interactable = !updating_sub_state && (!notSubscribed || selectedPlatformAvailable);
    }

    /// <summary>The score labels from <see cref="displayedRating"/>: "+up", "-down", the ratio in percent, its colour between the down, middle and up colours.</summary>
    public void refreshDisplayScore()
    {
        var rating = displayedRating;
        if (up is null || down is null || ratio is null)
        {
            return;
        }
        up.Text = "+" + rating.up.ToString(CultureInfo.CurrentCulture);
        down.Text = "-" + rating.down.ToString(CultureInfo.CurrentCulture);
        ratio.Text = (rating.ratio * 100f).ToString("F2", CultureInfo.CurrentCulture) + "%";
        ratio.Color = rating.ratio < 0.5f
            ? vote_button_color_swap.Mix(down.Color, midColor, Math.Clamp(rating.ratio, 0f, 1f))
            : vote_button_color_swap.Mix(midColor, up.Color, Math.Clamp((rating.ratio - 0.5f) * 2f, 0f, 1f));
    }

    /// <summary>True with the selected record's "MOD_UUID" when there is one and it is not empty.</summary>
    public bool TryGetSelectedModUuid(out string uuid)
    {
        uuid = GetModString(mod, "MOD_UUID");
        return uuid.Length > 0;
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="record"/>; empty when either is absent.</summary>
    public static string GetModString(IReadOnlyDictionary<string, object?>? record, string key)
    {
        if (record is null || !record.TryGetValue(key, out object? value) || value is null)
        {
            return "";
        }
        return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The "NAME" of the record's "AUTHOR" profile map; empty when there is none.</summary>
    public static string GetAuthorName(IReadOnlyDictionary<string, object?>? record)
    {
        if (record is null || !record.TryGetValue("AUTHOR", out object? value))
        {
            return "";
        }
        return value switch
        {
            IReadOnlyDictionary<string, object?> map => GetModString(map, "NAME"),
            IDictionary<string, object?> map => map.TryGetValue("NAME", out object? name) && name is not null ? Convert.ToString(name, CultureInfo.InvariantCulture) ?? "" : "",
            _ => "",
        };
    }

    /// <summary>The own profile's list under <paramref name="field"/> as texts (none entries skipped); empty when the profile or the list is absent.</summary>
    public static List<string> GetProfileVotes(string field) => VotesOf(FireBaseInitializer.profile, field);

    // The list under `field` of a profile as texts; empty when there is none.
    internal static List<string> VotesOf(IReadOnlyDictionary<string, object?>? profile, string field)
    {
        var votes = new List<string>();
        if (profile is null || !profile.TryGetValue(field, out object? value) || value is string || value is not IEnumerable list)
        {
            return votes;
        }
        foreach (object? entry in list)
        {
            if (entry is not null)
            {
                votes.Add(Convert.ToString(entry, CultureInfo.InvariantCulture) ?? "");
            }
        }
        return votes;
    }

    /// <summary>The "MOD" field that holds this platform's download location.</summary>
    public static string GetPlatformUrlField() => ModStorage.GetPlatformDownloadField();

    /// <summary>The value of <paramref name="key"/> in a user record; empty when either is absent.</summary>
    public static string GetUserValue(Dictionary<string, string>? record, string key) =>
        FireBaseInitializer.GetAuthValue(record, key) ?? "";

    /// <summary>
    /// The view exists, no newer selection began since <paramref name="version"/>, and the selected mod is still
    /// <paramref name="modUuid"/>.
    /// </summary>
    public bool IsCurrentSelection(int version, string modUuid) =>
        Alive && selectionVersion == version && TryGetSelectedModUuid(out string uuid) && string.Equals(uuid, modUuid, StringComparison.Ordinal);

    /// <summary>
    /// The signed-in record is the very object <paramref name="user"/>, <paramref name="userId"/> is not empty, and
    /// the record still holds that "userId" (ordinal).
    /// </summary>
    public static bool IsCurrentUserSession(Dictionary<string, string>? user, string? userId) =>
        user is not null
        && ReferenceEquals(user, FireBaseInitializer.user)
        && !string.IsNullOrEmpty(userId)
        && string.Equals(GetUserValue(user, "userId"), userId, StringComparison.Ordinal);

    /// <summary>The session check above, and the own profile is still the very map <paramref name="profile"/>.</summary>
    public static bool IsCurrentUserSession(Dictionary<string, string>? user, string? userId, Dictionary<string, object?>? profile) =>
        IsCurrentUserSession(user, userId) && profile is not null && ReferenceEquals(profile, FireBaseInitializer.profile);

    private void ShowThumbnailButton(int index, bool shown)
    {
        var image = img_buttons[index];
        if (image is null)
        {
            return;
        }
        var holder = image.Transform.Parent?.SceneObject ?? image.SceneObject;
        holder.SetActive(shown);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
