using Sorvik.Engine.UI;
using System.Numerics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Cloud;

/// <summary>
/// The account session: sign-up with the profile document and its rollback, sign-in by password, the start-up
/// sign-in from the stored refresh token, the token refresh and its schedule, sign-out, and the profile reads and
/// the subscriptions update. The state is process-wide; every operation runs on the main thread and re-checks the
/// user record after each wait, since a sign-in or sign-out may have replaced it meanwhile.
/// </summary>
/// <remarks>
/// No password is kept on the device: the refresh token of the signed-in account lives in
/// <see cref="ProtectedStore"/> under <see cref="RefreshTokenEntry"/>, the e-mail in the preference "fEmail". A
/// password under "fPass", left by older installs, is read once at start for one sign-in and then erased.
/// </remarks>
public partial class FireBaseInitializer
{
    /// <summary>The protected entry holding the refresh token of the last signed-in account.</summary>
    public const string RefreshTokenEntry = "fRefresh";

    /// <summary>The preference holding the e-mail of the last sign-in or sign-up.</summary>
    public const string EmailPreference = "fEmail";

    /// <summary>The preference older installs kept a password in; read once, then erased.</summary>
    public const string LegacyPasswordPreference = "fPass";

    /// <summary>The error of an answer of the token service that lacks a member or names another account.</summary>
    public const string InvalidRefreshResponse = "Invalid token refresh response";

    /// <summary>The error of a profile operation called while nobody is signed in.</summary>
    public const string NotAuthenticated = "User not authenticated";

    // The main menu is build scene 1: tokens are refreshed only while it is loaded.
    private const int mainMenuBuildIndex = 1;

    // Registers the session's reset with the runtime when the client's static state is first touched.
    private static readonly bool sessionResetRegistered = RegisterSessionReset();

    private static Dictionary<string, object?>? ownProfile;
    private static bool isRefreshing;

    /// <summary>
    /// The signed-in user record ("idToken", "userId", "refreshToken", "email", "displayName"), or null when signed
    /// out. A new record is made at every sign-in, so a late answer can tell that its record is gone.
    /// </summary>
    public static Dictionary<string, string>? user { get; private set; }

    /// <summary>The user's own "PROFILES" document as plain values; null until read and after sign-out.</summary>
    public static Dictionary<string, object?>? profile
    {
        get => ownProfile;
        set => ownProfile = value;
    }

    /// <summary>True once the client has started and is enabled; false before and when it is switched off.</summary>
    public static bool inited { get; private set; }

    /// <summary>When the next token refresh is due, on <see cref="Time.RealtimeSinceStartup"/>; -1 when none is scheduled.</summary>
    public static float refreshTimer { get; private set; } = -1f;

    /// <summary>The client's <see cref="subs"/> object, taken at start; activated by a successful sign-in.</summary>
    public static SceneObject? subsStatic { get; private set; }

    /// <summary>True while a token refresh is in flight.</summary>
    public static bool IsRefreshing => isRefreshing;

    /// <summary>How the current session began: "password", "refresh", or null when signed out.</summary>
    public static string? SignInSource { get; private set; }

    /// <summary>Menu frames to let pass before the refresh schedule starts looking (3 at creation, never reset).</summary>
    public int wait = 3;

    /// <summary>
    /// The object that holds the subscribed-mod synchroniser (<see cref="SubScribedMods"/>); made inactive under the
    /// client's object when the layout gives none, and given the synchroniser when it lacks one. A successful
    /// sign-in activates it, which starts the synchroniser.
    /// </summary>
    public SceneObject? subs;

    /// <summary>
    /// The download progress rows' template, on a screen canvas of its own above the menus that lives across scene
    /// loads: the rows stack up from the bottom left corner.
    /// </summary>
    private static DLProgressVisual BuildDownloadRowTemplate()
    {
        var canvas = UIBuilder.Canvas("DownloadProgress", sortingOrder: 900);
        DontDestroyOnLoad(canvas.SceneObject);
        var area = UIBuilder.Rect(canvas.Transform, "Rows");
        area.Stretch();
        var row = DLProgressVisual.BuildTemplate(area.Transform);
        if (row.me is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(SubScribedMods.FirstRowY, SubScribedMods.FirstRowY);
        }
        return row;
    }

    /// <summary>
    /// Starts the session of an enabled client (the component's start, once the settings are in place): marks the
    /// client started, takes <see cref="subs"/>, and signs in from the stored credentials without waiting when there
    /// are any. Not called when the client is switched off, so <see cref="inited"/> stays false then.
    /// </summary>
    public void StartSession()
    {
        // The synchroniser is no part of any battle: its objects take ids that never shift those a battle makes later.
        using (EngineObject.PresentationIds())
        {
            if (subs is null)
            {
                subs = new SceneObject("SubScribedMods");
                subs.SetActive(false);
                subs.Transform.SetParent(Transform, false);
            }
            var sync = subs.GetComponent<SubScribedMods>() ?? subs.AddComponent<SubScribedMods>();
            if (sync.dl_template is null)
            {
                sync.dl_template = BuildDownloadRowTemplate();
            }
        }
        inited = true;
        subsStatic = subs;
        if (HasStoredRefreshToken() || (Preferences.GetString(EmailPreference).Length > 0 && Preferences.GetString(LegacyPasswordPreference).Length > 0))
        {
            _ = LoginViaSaved();
        }
    }

    /// <summary>
    /// The refresh schedule, run once a frame by the client: after its first three main-menu frames, starts a
    /// refresh when the main menu is loaded and the refresh is due. Allocates nothing when none is due.
    /// </summary>
    public void StepRefreshSchedule()
    {
        bool inMenu = SceneManager.ActiveLevelBuildIndex == mainMenuBuildIndex;
        if (wait > 0)
        {
            if (inMenu)
            {
                wait--;
            }
            return;
        }
        if (inMenu && refreshTimer >= 0f && Time.RealtimeSinceStartup > refreshTimer && !isRefreshing)
        {
            _ = RefreshToken();
        }
    }

    /// <summary>Creates an account and signs in to it; true when signed in. A failure signs out, erases the credentials and queues "$$reg_fail: " with the reason.</summary>
    public static async Task<bool> RegisterUser(string email, string password, string displayName)
    {
        try
        {
            string answer = await PostRequest(SignInUrl("signUp"), Json(
                ("email", email), ("password", password), ("displayName", displayName), ("returnSecureToken", true)));
            FillUserRecord(answer, email);
            return true;
        }
        catch (Exception e)
        {
            SignOut(true);
            errors.Add("$$reg_fail: " + ErrorInterpreter(e));
            return false;
        }
    }

    /// <summary>
    /// Creates the signed-in user's "PROFILES" document; true when created. A failure queues "$$reg_fail: " with the
    /// reason and deletes the new account again; the user record is left as it is.
    /// </summary>
    public static async Task<bool> CreateProfile()
    {
        var record = user;
        if (record is null)
        {
            return false;
        }
        string userId = GetAuthValue(record, "userId") ?? "";
        string idToken = GetAuthValue(record, "idToken") ?? "";
        var fields = new Dictionary<string, object?>
        {
            ["NAME"] = GetAuthValue(record, "displayName") ?? "",
            ["IMAGE"] = "",
            ["DESCRIPTION"] = "",
            ["JOIN_TIME"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds() * 1000L,
            ["UPLOADS"] = new List<string>(),
            ["SUBSCRIPTIONS"] = new List<string>(),
            ["UPVOTE"] = new List<string>(),
            ["DOWNVOTE"] = new List<string>(),
        };
        try
        {
            await PostRequest(DocumentUrl("/PROFILES?documentId=" + Escape(userId) + "&access_token=" + Escape(idToken)),
                FirestorePayloadBuilder.CreateFirestorePayload(fields));
            return true;
        }
        catch (Exception e)
        {
            errors.Add("$$reg_fail: " + ErrorInterpreter(e));
        }
        try
        {
            await PostRequest(SignInUrl("delete"), Json(("idToken", idToken)));
        }
        catch (Exception e)
        {
            errors.Add(ErrorInterpreter(e));
        }
        return false;
    }

    /// <summary>
    /// Signs in with an e-mail and password and reads the own profile; true when both worked. A failure signs out,
    /// erases the credentials and queues the reason (for a wrong password "$$auth_wrong_password").
    /// </summary>
    public static async Task<bool> LoginViaCreds(string e, string pw)
    {
        if (string.IsNullOrEmpty(e) || string.IsNullOrEmpty(pw))
        {
            return false;
        }
        try
        {
            await SignInWithPassword(e, pw);
            if (!await GetProfileSelf())
            {
                return false;
            }
            SignInSource = "password";
            ActivateSubscriptions();
            return true;
        }
        catch (Exception error)
        {
            SignOut(true);
            errors.Add(ErrorInterpreter(error));
            return false;
        }
    }

    /// <summary>
    /// The start-up sign-in: by the stored refresh token, or once by a legacy stored password (which is erased
    /// afterwards), then the own profile. A failure signs out, erases the credentials and queues the reason.
    /// </summary>
    public static async Task LoginViaSaved()
    {
        try
        {
            string source;
            string? stored = ProtectedStore.Read(RefreshTokenEntry);
            if (!string.IsNullOrEmpty(stored))
            {
                string answer = await PostRequest(TokenUrl(), Json(("grant_type", "refresh_token"), ("refresh_token", stored)));
                if (!TryReadRefreshAnswer(answer, out string idToken, out string userId, out string refresh, out int expires))
                {
                    throw new InvalidOperationException(InvalidRefreshResponse);
                }
                user = new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    ["idToken"] = idToken,
                    ["userId"] = userId,
                    ["refreshToken"] = refresh,
                    ["email"] = Preferences.GetString(EmailPreference),
                    ["displayName"] = "",
                };
                refreshTimer = Time.RealtimeSinceStartup + expires * 0.5f;
                ProtectedStore.Write(RefreshTokenEntry, refresh);
                source = "refresh";
            }
            else
            {
                string email = Preferences.GetString(EmailPreference);
                string password = Preferences.GetString(LegacyPasswordPreference);
                if (email.Length == 0 || password.Length == 0)
                {
                    return;
                }
                // The legacy password is read once: it is erased whatever the sign-in gives.
                Preferences.SetString(LegacyPasswordPreference, "");
                Preferences.Save();
                await SignInWithPassword(email, password);
                source = "password";
            }
            if (await GetProfileSelf())
            {
                SignInSource = source;
                ActivateSubscriptions();
            }
        }
        catch (Exception e)
        {
            SignOut(true);
            errors.Add(ErrorInterpreter(e));
        }
    }

    /// <summary>
    /// Renews the id token with the refresh token of the current record. An answer that arrives after a sign-in or
    /// sign-out is dropped. A failure signs out but keeps the stored credentials, and queues "$$lfc" and the reason.
    /// </summary>
    public static async Task RefreshToken()
    {
        if (isRefreshing)
        {
            return;
        }
        var record = user;
        string userId = GetAuthValue(record, "userId") ?? "";
        string token = GetAuthValue(record, "refreshToken") ?? "";
        if (userId.Length == 0 || token.Length == 0)
        {
            if (IsCurrentRefreshSession(record, userId, token))
            {
                SignOut(false);
                errors.Add("$$lfc");
            }
            return;
        }
        isRefreshing = true;
        try
        {
            string answer = await PostRequest(TokenUrl(), Json(("grant_type", "refresh_token"), ("refresh_token", token)));
            if (!IsCurrentRefreshSession(record, userId, token))
            {
                return;
            }
            if (!TryReadRefreshAnswer(answer, out string idToken, out string answerUser, out string refresh, out int expires)
                || answerUser != userId)
            {
                throw new InvalidOperationException(InvalidRefreshResponse);
            }
            if (IsCurrentRefreshSession(record, userId, token))
            {
                record!["idToken"] = idToken;
                record["userId"] = answerUser;
                record["refreshToken"] = refresh;
                refreshTimer = Time.RealtimeSinceStartup + expires * 0.5f;
                if (HasStoredRefreshToken())
                {
                    ProtectedStore.Write(RefreshTokenEntry, refresh);
                }
            }
        }
        catch (Exception e)
        {
            if (IsCurrentRefreshSession(record, userId, token))
            {
                SignOut(false);
                errors.Add("$$lfc");
                errors.Add(ErrorInterpreter(e));
            }
        }
        finally
        {
            isRefreshing = false;
        }
    }

    /// <summary>Reads the own "PROFILES" document into <see cref="profile"/>; false (signed out, credentials erased) when it is missing or unreadable.</summary>
    /// <exception cref="InvalidOperationException">Nobody is signed in ("User not authenticated").</exception>
    public static async Task<bool> GetProfileSelf()
    {
        profile = null;
        var record = user;
        string userId = GetAuthValue(record, "userId") ?? "";
        string idToken = GetAuthValue(record, "idToken") ?? "";
        if (userId.Length == 0 || idToken.Length == 0)
        {
            throw new InvalidOperationException(NotAuthenticated);
        }
        string answer;
        try
        {
            answer = await GetRequest(DocumentUrl("/PROFILES/" + Segment(userId) + "?access_token=" + Escape(idToken)));
        }
        catch (Exception e)
        {
            errors.Add(ErrorInterpreter(e));
            SignOut(true);
            return false;
        }
        if (FirebaseHelper.TryParseJson(answer, out object? parsed) && parsed is Dictionary<string, object?> { Count: > 0 } document)
        {
            profile = FirebaseHelper.FlattenFirebaseResponse(document);
            return true;
        }
        user = null;
        profile = null;
        SignOut(true);
        return false;
    }

    /// <summary>
    /// The "PROFILES" document of another user as plain values, or null. The id comes from other players'
    /// documents, so it is percent-encoded as one path segment; an id that cannot name a document ("", ".", "..") is
    /// refused without a request.
    /// </summary>
    public static async Task<Dictionary<string, object?>?> GetProfileOther(string userId)
    {
        if (NamesNoDocument(userId))
        {
            return null;
        }
        string path = "/PROFILES/" + Segment(userId);
        string? idToken = GetAuthValue(user, "idToken");
        if (!string.IsNullOrEmpty(idToken))
        {
            path += "?access_token=" + Escape(idToken);
        }
        try
        {
            // A user without a profile document is no fault: that answer is none, as an empty one is.
            string? answer = await GetDocumentOrNone(DocumentUrl(path));
            return answer is not null && FirebaseHelper.TryParseJson(answer, out object? parsed) && parsed is Dictionary<string, object?> { Count: > 0 } document
                ? FirebaseHelper.FlattenFirebaseResponse(document)
                : null;
        }
        catch (Exception e)
        {
            errors.Add(ErrorInterpreter(e));
            return null;
        }
    }

    /// <summary>Replaces the own profile's "SUBSCRIPTIONS" with <paramref name="newSubList"/>; true when written. <see cref="profile"/> is left to the caller.</summary>
    /// <exception cref="InvalidOperationException">Nobody is signed in ("User not authenticated").</exception>
    public static async Task<bool> UpdateSelfSubscriptions(List<string> newSubList)
    {
        ArgumentNullException.ThrowIfNull(newSubList);
        var record = user;
        string userId = GetAuthValue(record, "userId") ?? "";
        string idToken = GetAuthValue(record, "idToken") ?? "";
        if (userId.Length == 0 || idToken.Length == 0)
        {
            throw new InvalidOperationException(NotAuthenticated);
        }
        string body = WriteJson(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("fields");
            w.WriteStartObject("SUBSCRIPTIONS");
            w.WriteStartObject("arrayValue");
            w.WriteStartArray("values");
            foreach (string entry in newSubList)
            {
                w.WriteStartObject();
                w.WriteString("stringValue", entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        });
        try
        {
            await PatchRequest(DocumentUrl("/PROFILES/" + Segment(userId) + "?updateMask.fieldPaths=SUBSCRIPTIONS&access_token=" + Escape(idToken)), body);
            // The profile held is the stored document's copy: a later read of the subscriptions from it must see
            // this list, not the one it was read with.
            if (ReferenceEquals(user, record) && ownProfile is { } held)
            {
                held["SUBSCRIPTIONS"] = new List<object?>(newSubList);
            }
            return true;
        }
        catch (Exception e)
        {
            errors.Add(ErrorInterpreter(e));
            return false;
        }
    }

    /// <summary>Forgets the user and the profile and unschedules the refresh; with <paramref name="removeCredentials"/> also erases the stored e-mail, legacy password and refresh token.</summary>
    public static void SignOut(bool removeCredentials)
    {
        user = null;
        refreshTimer = -1f;
        profile = null;
        SignInSource = null;
        if (removeCredentials)
        {
            Preferences.SetString(EmailPreference, "");
            Preferences.SetString(LegacyPasswordPreference, "");
            ProtectedStore.Delete(RefreshTokenEntry);
            Preferences.Save();
        }
    }

    /// <summary>The value of <paramref name="key"/> in a user record; null when the record is null or lacks it.</summary>
    public static string? GetAuthValue(Dictionary<string, string>? source, string key) =>
        source is not null && source.TryGetValue(key, out string? value) ? value : null;

    /// <summary>True when <paramref name="refreshUser"/> is the very record now signed in and still holds that user id and refresh token (exact).</summary>
    public static bool IsCurrentRefreshSession(Dictionary<string, string>? refreshUser, string? refreshUserId, string? refreshToken) =>
        refreshUser is not null
        && ReferenceEquals(refreshUser, user)
        && string.Equals(GetAuthValue(refreshUser, "userId"), refreshUserId, StringComparison.Ordinal)
        && string.Equals(GetAuthValue(refreshUser, "refreshToken"), refreshToken, StringComparison.Ordinal);

    /// <summary>True with the member's text when the parsed answer is an object holding <paramref name="key"/> with a non-empty text form.</summary>
    public static bool TryGetResponseValue(JsonElement response, string key, out string value)
    {
        value = "";
        if (response.ValueKind != JsonValueKind.Object || !response.TryGetProperty(key, out var member))
        {
            return false;
        }
        value = TextOf(member);
        return value.Length > 0;
    }

    private static async Task SignInWithPassword(string email, string password)
    {
        string answer = await PostRequest(SignInUrl("signInWithPassword"), Json(
            ("email", email), ("password", password), ("returnSecureToken", true)));
        FillUserRecord(answer, email);
    }

    // Makes the record of a sign-up or sign-in answer the current user, schedules the refresh at half the token's
    // lifetime and stores the credentials. A missing member or an unreadable lifetime fails the operation.
    private static void FillUserRecord(string answer, string email)
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        user = record;
        using var document = ParseAnswer(answer);
        var root = document.RootElement;
        record["idToken"] = Member(root, "idToken");
        record["userId"] = Member(root, "localId");
        record["refreshToken"] = Member(root, "refreshToken");
        record["email"] = Member(root, "email");
        record["displayName"] = Member(root, "displayName");
        if (!int.TryParse(Member(root, "expiresIn"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int expires))
        {
            throw new FormatException("The sign-in answer's expiresIn is not a whole number.");
        }
        refreshTimer = Time.RealtimeSinceStartup + expires / 2;
        Preferences.SetString(EmailPreference, email);
        ProtectedStore.Write(RefreshTokenEntry, record["refreshToken"]);
        Preferences.Save();
    }

    private static string Member(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var member))
        {
            throw new FormatException("The sign-in answer lacks " + name + ".");
        }
        return TextOf(member);
    }

    private static bool TryReadRefreshAnswer(string answer, out string idToken, out string userId, out string refresh, out int expires)
    {
        idToken = userId = refresh = "";
        expires = 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(answer);
        }
        catch (JsonException)
        {
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            return TryGetResponseValue(root, "id_token", out idToken)
                && TryGetResponseValue(root, "user_id", out userId)
                && TryGetResponseValue(root, "refresh_token", out refresh)
                && TryGetResponseValue(root, "expires_in", out string lifetime)
                && int.TryParse(lifetime, NumberStyles.Integer, CultureInfo.InvariantCulture, out expires);
        }
    }

    private static JsonDocument ParseAnswer(string answer)
    {
        try
        {
            return JsonDocument.Parse(answer);
        }
        catch (JsonException)
        {
            throw new FormatException("The sign-in answer is not JSON.");
        }
    }

    private static string TextOf(JsonElement member) => member.ValueKind switch
    {
        JsonValueKind.String => member.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => member.GetRawText(),
    };

    private static void ActivateSubscriptions()
    {
        if (subsStatic is { IsDestroyed: false } subscriptions)
        {
            subscriptions.SetActive(true);
        }
    }

    private static bool HasStoredRefreshToken() => !string.IsNullOrEmpty(ProtectedStore.Read(RefreshTokenEntry));

    private static string SignInUrl(string method) => AUTH_HOST + "/v1/accounts:" + method + "?key=" + Escape(API_KEY);

    private static string TokenUrl() => TOKEN_HOST + "/v1/token?key=" + Escape(API_KEY);

    // A query value: every character outside the unreserved set is percent-encoded.
    private static string Escape(string value) => Uri.EscapeDataString(value);

    // One path segment: percent-encoded like a query value, "/" included.
    private static string Segment(string value) => Uri.EscapeDataString(value);

    // "." and ".." are steps up the path however they are encoded (the URL parser decodes and removes them), and an
    // empty id names the collection: none of them names a document.
    private static bool NamesNoDocument(string? id) => string.IsNullOrEmpty(id) || id is "." or "..";

    private static string Json(params (string Name, object Value)[] members) => WriteJson(w =>
    {
        w.WriteStartObject();
        foreach (var (name, value) in members)
        {
            if (value is bool flag)
            {
                w.WriteBoolean(name, flag);
            }
            else
            {
                w.WriteString(name, (string)value);
            }
        }
        w.WriteEndObject();
    });

    private static string WriteJson(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static bool RegisterSessionReset()
    {
        EngineRuntime.RegisterReset(ResetSession);
        return true;
    }

    private static void ResetSession()
    {
        user = null;
        ownProfile = null;
        inited = false;
        refreshTimer = -1f;
        subsStatic = null;
        isRefreshing = false;
        SignInSource = null;
    }
}
