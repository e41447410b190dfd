/*
 * Drives the account forms, the menu button, the sign-in guard and the mod browser against an
 * in-memory session that logs calls and answers with preset results. A test builds the view
 * through Build, or through OpenForms when it needs the two forms showing, then sets fields, calls
 * form methods and advances time with Frames. Results are read back from the session's log and
 * queue, from widget state and from static holders such as MessageWindow and Preferences. Because
 * those holders are static, the constructor sets them up before a view is built.
 */
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Cloud;

/// <summary>The account screens of the main menu over a scripted account session.</summary>
public sealed class SignInFormTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly TempDataFolder data;
    private readonly FakeSession session = new();
    /// <summary>
    /// Running total of simulated seconds, kept across Frames calls so that time moves forward
    /// through a whole test.
    /// </summary>
    private float clock;

    public SignInFormTests()
    {
        data = new TempDataFolder("sorvik-signin-");
        GameSettings.Initialize(false);
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
        MessageWindow.BuildPopupCanvas(new SceneObject("CanvasPopUp"));
        // The screens reach their session through this static property. xUnit creates a new
        // instance of the class for each test case, so each case puts its own fake here.
        AccountScreens.Session = session;
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The first case fails all three checks and fixes the queue order: e-mail, name, password. The
    /// last case shows that length is measured after trimming: " 1234567 " has nine characters but
    /// only seven count, and it is refused, while the eight of "12345678" pass.
    /// </summary>
    [Theory]
    [InlineData("ada@example", "", "1234567", new[] { "$$auth_invalid_email", "$$profile_name_required", "$$password_too_short" })]
    [InlineData("ada.example", "Ada", "12345678", new[] { "$$auth_invalid_email" })]
    [InlineData("ada@example.org", "   ", "12345678", new[] { "$$profile_name_required" })]
    [InlineData("ada@example.org", "Ada", " 1234567 ", new[] { "$$password_too_short" })]
    public void BadRegistrationInputQueuesItsKeysInOrderSendsNothingAndErasesTheStoredAccount(string email, string name, string password, string[] keys)
    {
        var view = OpenForms();
        // Stored after OpenForms so that the erasure checked below can only come from
        // StartRegister. The fake's SignOut(true) does the erasing.
        Preferences.SetString(CreateProfile.EmailPreference, "old@example.org");
        var form = view.register!;
        Fill(form, email, name, password, agree: true);

        form.StartRegister();

        Assert.Equal(keys, session.Queue);
        // A registration that goes through logs a single SignOut before RegisterUser, so the
        // second entry here belongs to the refusal. The absence of RegisterUser proves that
        // nothing was sent.
        Assert.Equal(new[] { "SignOut(True)", "SignOut(True)" }, session.Calls);
        Assert.Equal("", Preferences.GetString(CreateProfile.EmailPreference, "x"));
        Assert.Equal(name.Trim(), form.prof!.Text);
        Assert.Equal("", form.pw!.Text);
        // The refusal leaves the form locked for the rest of the current frame; the next frame
        // unlocks it and makes the inputs usable again.
        Assert.True(form.locked);
        Frames(1);
        Assert.False(form.locked);
        Assert.True(form.e!.Interactable);
    }

    [Fact]
    public void ABrowserTileCopiedFromTheTemplateOpensTheDetailView()
    {
        var view = Build();
        var template = view.search!.small_mod_template!.GetComponent<Sorvik.Cloud.Mods.ModSmall>();
        Assert.NotNull(template);
        Assert.Same(Sorvik.Cloud.Mods.ModBig.Active, template!.mb);
        var copy = UIClone.Clone(template.SceneObject, template.Transform.Parent, active: true).GetComponent<Sorvik.Cloud.Mods.ModSmall>()!;
        copy.mod = new Dictionary<string, object?> { ["MOD_UUID"] = "m-1", ["NAME"] = "Harbour" };
        copy.OpenLargeMod();
        Assert.True(Sorvik.Cloud.Mods.ModBig.Active!.SceneObject.ActiveSelf);
        // Compares references: the detail view must hold the very dictionary given to the copy,
        // not an equal one.
        Assert.Same(copy.mod, Sorvik.Cloud.Mods.ModBig.Active.mod);
    }

    /// <summary>
    /// Trimming touches only the ends, so " correct horse " is sent with its inner space. The fake
    /// returns completed tasks, so the whole chain of awaits finishes inside StartRegister and the
    /// asserts need no frame.
    /// </summary>
    [Fact]
    public void ARegistrationSendsTheTrimmedInputsAndOnSuccessKeepsTheEmailAndHidesTheForm()
    {
        var view = OpenForms();
        var form = view.register!;
        Fill(form, "  ada@example.org ", " Ada ", " correct horse ", agree: true);

        form.StartRegister();

        Assert.Empty(session.Queue);
        Assert.Equal(new[]
        {
            "SignOut(True)", "RegisterUser(ada@example.org, correct horse, Ada)", "CreateProfile", "LoginViaCreds(ada@example.org, correct horse)",
        }, session.Calls);
        // SignOut(true) blanks this preference at the start of the chain, so the address must be
        // written after that call to survive.
        Assert.Equal("ada@example.org", Preferences.GetString(CreateProfile.EmailPreference));
        Assert.Equal(CreateProfile.SuccessKey, MessageWindow.wantedText);
        Assert.Equal("", form.pw!.Text);
        Assert.False(form.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first case fails at RegisterUser, the second at CreateProfile. In the second the fake is
    /// already signed in, so without the closing SignOut the user would stay signed in without a
    /// profile.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFailedSignUpStepStopsTheRegistrationAndSignsOut(bool signUp, bool profile)
    {
        var view = OpenForms();
        session.RegisterResult = signUp;
        session.ProfileResult = profile;
        var form = view.register!;
        Fill(form, "ada@example.org", "Ada", "correct horse", agree: true);

        form.StartRegister();

        Assert.DoesNotContain(session.Calls, call => call.StartsWith("LoginViaCreds", StringComparison.Ordinal));
        Assert.Equal("SignOut(True)", session.Calls[^1]);
        Assert.False(session.SignedIn);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Equal("", form.pw!.Text);
        // The address stays for another try and only the password is emptied, unlike a failed
        // sign-in, which empties both inputs.
        Assert.Equal("ada@example.org", form.e!.Text);
        Frames(1);
        Assert.False(form.locked);
    }

    /// <summary>
    /// The button's state is recomputed by the frame loop, so each change to an input or the toggle
    /// needs a frame before it shows.
    /// </summary>
    [Fact]
    public void TheRegisterButtonWaitsForTheToggleAndFilledInputs()
    {
        var view = OpenForms();
        var form = view.register!;
        Fill(form, "ada@example.org", "Ada", "correct horse", agree: false);
        Frames(1);
        Assert.False(form.locked);
        Assert.False(form.but!.Interactable);

        form.t!.IsOn = true;
        Frames(1);
        Assert.True(form.but.Interactable);

        form.prof!.Text = "   ";
        Frames(1);
        Assert.False(form.but.Interactable);

        // Blanks count as a password for the button; the length check refuses them.
        form.prof.Text = "Ada";
        form.pw!.Text = "   ";
        Frames(1);
        Assert.True(form.but.Interactable);
        form.but.Click();
        Assert.Equal(new[] { "$$password_too_short" }, session.Queue);
        // No frame runs between the click and this check, so the button is disabled by the click
        // itself.
        Assert.False(form.but.Interactable);
    }

    [Fact]
    public void AFailedSignInEmptiesBothInputsAndUnlocksTheForm()
    {
        var view = OpenForms();
        var form = view.login!;
        // An unfinished task holds the sign-in halfway, which makes the locked state observable
        // before the answer arrives.
        var pending = new TaskCompletionSource<bool>();
        session.LoginTask = pending.Task;
        form.e!.Text = " ada@example.org ";
        form.pw!.Text = "wrong password";

        form.StartLogin();
        Assert.True(form.locked);
        Assert.False(form.pw.Interactable);
        form.StartLogin(); // ignored while locked
        Assert.Equal(new[] { "SignOut(True)", "LoginViaCreds(ada@example.org, wrong password)" }, session.Calls);

        // The form's continuation runs inside this call, which is why the asserts follow without a
        // frame. A source created with RunContinuationsAsynchronously would make them race.
        pending.SetResult(false);

        Assert.Equal("", form.e.Text);
        Assert.Equal("", form.pw.Text);
        Assert.False(form.locked);
        Assert.True(form.but!.Interactable);
        Assert.True(form.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASignInThroughTheFormsMovesOnToTheUnlockedBrowser()
    {
        var view = OpenForms();
        var form = view.login!;
        form.e!.Text = "ada@example.org";
        form.pw!.Text = "correct horse";

        // LoginTask is null here, so the fake signs the user in at once; the frames then let the
        // view and the guard notice it.
        form.StartLogin();
        Frames(2);

        Assert.False(view.logRegView!.ActiveSelf);
        Assert.True(view.dlView!.ActiveSelf);
        Assert.Equal(0, view.guard!.check);
        // Unlocked, the browser starts its first search at once instead of only remembering it.
        Assert.Equal(("LEVEL", false), (view.search!.prev_type, view.search.searchAgain));
        Assert.True(view.guard.logOutButton!.ActiveSelf);
        Assert.True(view.guard.search_content!.ActiveSelf);

        // Signed out later (a refused refresh keeps the menu), the button shows both forms again.
        session.SignedIn = false;
        view.Open();
        Assert.True(view.logRegView.ActiveSelf);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.True(view.register!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SignedOutTheGuardAsksForASignInOnceAndUnlocksWhenTheUserArrives()
    {
        var view = Build();
        session.Started = true;
        // Activating the view directly skips the menu button, which would lead to the forms while
        // nobody is signed in. The guard picks its state during activation, before a frame runs.
        view.dlView!.SetActive(true);
        var guard = view.guard!;
        Assert.Equal(CheckLogin.WaitingForUser, guard.check);
        Assert.True(view.search!.searching);

        session.Queue.Add("$$lfc"); // a queued error holds the guard back
        Frames(2);
        Assert.False(guard.opened_lr);
        session.Queue.Clear();
        Frames(1);
        Assert.Equal(CheckLogin.PleaseLoginKey, MessageWindow.wantedText);
        Assert.True(view.logRegView!.ActiveSelf);

        // Empties the message so that a second prompt would be visible. Hiding and showing the
        // forms again must not bring it back.
        MessageWindow.Display("");
        view.logRegView.SetActive(false);
        view.logRegView.SetActive(true);
        Frames(3);
        Assert.Equal("", MessageWindow.wantedText);

        // Nothing notifies the guard; it finds the new user by looking at the session during the
        // next frame.
        session.SignedIn = true;
        Frames(1);
        Assert.Equal(CheckLogin.Settled, guard.check);
        Assert.False(view.logRegView.ActiveSelf);
        Assert.False(view.login!.SceneObject.ActiveSelf);
        Assert.False(view.search.searching);
        Assert.True(guard.logOutButton!.ActiveSelf);
    }

    [Fact]
    public void WithTheClientOffTheButtonStaysDisabledAndTheGuardWaitsForIt()
    {
        var view = Build();
        Frames(1);
        var button = view.button!;
        Assert.False(button.b!.Interactable);
        button.Click();
        Assert.False(view.logRegView!.ActiveSelf);
        Assert.False(view.dlView!.ActiveSelf);

        // The disabled button cannot open this view, so the test activates it to put the guard
        // into its wait for the client.
        view.dlView.SetActive(true);
        Assert.Equal(CheckLogin.WaitingForClient, view.guard!.check);
        Assert.Equal(CheckLogin.WaitingText, StatusWindow.wantedText);
        Frames(5);
        Assert.Equal(CheckLogin.WaitingText, StatusWindow.wantedText);

        // The client starts while the start-up sign-in still runs, then the user record arrives.
        session.Started = true;
        Frames(1);
        Assert.True(button.b.Interactable);
        // The button reacts in the first frame after the client starts; the prompt is checked only
        // after this second one.
        Frames(1);
        Assert.Equal(CheckLogin.PleaseLoginKey, MessageWindow.wantedText);
        session.SignedIn = true;
        Frames(1);
        Assert.Equal(CheckLogin.Settled, view.guard.check);
        Assert.False(StatusWindow.IsOpen());
        Assert.False(view.search!.searching);
    }

    [Fact]
    public void TheMenuButtonOpensTheFormsSignedOutAndTheDownloadViewSignedIn()
    {
        var view = Build();
        session.Started = true;
        Frames(1);
        view.button!.b!.Click();
        Assert.True(view.logRegView!.ActiveSelf);
        Assert.False(view.dlView!.ActiveSelf);

        session.SignedIn = true;
        view.button.b.Click();
        Assert.False(view.logRegView.ActiveSelf);
        Assert.True(view.dlView.ActiveSelf);
        view.guard!.LogOut();
        Assert.Equal("SignOut(True)", session.Calls[^1]);
    }

    [Fact]
    public void PasswordFieldsShowOnlyMaskCharacters()
    {
        var view = OpenForms();
        var field = view.register!.pw!;
        field.Text = "secret1";
        // "secret1" has seven characters, hence seven asterisks. Only the shown text is masked,
        // while Text still returns what was typed.
        Assert.Equal("*******", field.TextComponent!.Text);
        Assert.Equal("secret1", field.Text);
        Assert.Equal("ada", SetAndShow(view.register.e!, "ada"));
    }

    [Fact]
    public void EveryCloudMessageKeyHasAnEnglishAndARussianText()
    {
        string[] keys =
        [
            "$$account", "$$sign_in", "$$register", "$$email", "$$password", "$$profile_name", "$$reg_agree", "$$log_out",
            "$$mods", "$$close", "$$loading", "$$init_db", "$$pls_login", "$$reg_suc", "$$reg_fail", "$$lfc", "$$error",
            "$$unexpected_error", "$$auth_invalid_email", "$$auth_email_in_use", "$$auth_email_required",
            "$$auth_password_required", "$$auth_wrong_password", "$$auth_wrong_email", "$$profile_name_required",
            "$$password_too_short", "$$bkm", "$$fail", "$$saves", "$$found_saves", "$$query_db", "$$mod_download_size",
            "$$mod_not_enough_space", "$$mod_space_unverified", "$$mod_temp_download_storage", "$$mod_temp_unpack_storage",
            "$$mod_install_storage", "$$mod_storage_not_ready", "$$mod_download_unavailable", "$$mod_type_unsupported",
            "$$mod_size_unverified",
        ];
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        Frames(1);
        var english = new Dictionary<string, string>();
        var russian = new Dictionary<string, string>();
        // The tables are picked by position: index 0 must be English and index 1 Russian.
        Localizer.MergeEntries(localizer.defaults[0].Language, english);
        Localizer.MergeEntries(localizer.defaults[1].Language, russian);
        foreach (string key in keys)
        {
            // The key doubles as the assertion message, so a failure names the missing entry.
            Assert.True(english.TryGetValue(key, out var text) && text.Length > 0, key);
            Assert.True(russian.TryGetValue(key, out text) && text.Length > 0, key);
        }
        // The sizes go in as needed, then free. The storage name is itself a key and is localised
        // before it is passed.
        Assert.Equal("Not enough free space in the mods folder: 2 MB needed, 1 MB free.",
            Localizer.Format("$$mod_not_enough_space", "2 MB", "1 MB", Localizer.Localize("$$mod_install_storage")));
        Assert.Equal("Loading: connecting to the cloud", Localizer.Localize(CheckLogin.WaitingText));
    }

    /// <summary>
    /// Returns the text on display rather than the stored one. No frame runs in between, so the
    /// field must refresh its label when Text is set.
    /// </summary>
    private static string SetAndShow(InputField field, string text)
    {
        field.Text = text;
        return field.TextComponent!.Text;
    }

    /// <summary>
    /// Runs one frame so that the new objects have been updated once. Tests set Started only
    /// afterwards, so the view always begins with the client off.
    /// </summary>
    private AccountView Build()
    {
        var menu = UIBuilder.Canvas("MainMenu");
        var popups = UIBuilder.Canvas("MainMenuPopups", MainMenuFrame.PopupCanvasSortingOrder);
        var view = AccountView.Build(menu.Transform, popups.Transform);
        Frames(1);
        return view;
    }

    private AccountView OpenForms()
    {
        var view = Build();
        session.Started = true;
        // Calls the component's own Click, which checks the session at that moment. The inner
        // button b becomes interactable only in a later frame.
        view.button!.Click();
        Frames(1);
        Assert.True(view.logRegView!.ActiveSelf);
        // The forms must be unlocked before a test goes on, since a locked form ignores its start
        // call.
        Assert.False(view.register!.locked);
        return view;
    }

    /// <summary>
    /// Writes the values untrimmed and runs no frame, so the register button still shows its old
    /// state afterwards.
    /// </summary>
    private static void Fill(CreateProfile form, string email, string name, string password, bool agree)
    {
        form.e!.Text = email;
        form.prof!.Text = name;
        form.pw!.Text = password;
        form.t!.IsOn = agree;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock advances before it is passed: from zero, Frames(2) hands over 1/60 and
            // then 2/60.
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }

    private sealed class FakeSession : IAccountSession
    {
        public readonly List<string> Queue = new();
        public readonly List<string> Calls = new();
        public bool RegisterResult = true;
        public bool ProfileResult = true;
        /// <summary>
        /// When set, it is handed out as the sign-in answer and SignedIn is left alone, so the test
        /// decides both. When null, sign-in succeeds at once.
        /// </summary>
        public Task<bool>? LoginTask;

        public bool Started { get; set; }

        public bool SignedIn { get; set; }

        public int QueuedErrors => Queue.Count;

        public void QueueError(string text) => Queue.Add(text);

        public void SignOut(bool removeCredentials)
        {
            // A bool joined to a string prints as "True" with a capital, which is the spelling the
            // expected call lists use.
            Calls.Add("SignOut(" + removeCredentials + ")");
            SignedIn = false;
            if (removeCredentials)
            {
                // The full name is needed because the CreateProfile method of this class hides the
                // form type of the same name.
                Preferences.SetString(Sorvik.Cloud.CreateProfile.EmailPreference, "");
            }
        }

        public Task<bool> RegisterUser(string email, string password, string displayName)
        {
            Calls.Add("RegisterUser(" + email + ", " + password + ", " + displayName + ")");
            // Signs the user in as soon as registration succeeds, before a profile exists, so that
            // a later profile failure has a session to undo.
            SignedIn = RegisterResult;
            return Task.FromResult(RegisterResult);
        }

        public Task<bool> CreateProfile()
        {
            Calls.Add("CreateProfile");
            return Task.FromResult(ProfileResult);
        }

        public Task<bool> LoginViaCreds(string e, string pw)
        {
            Calls.Add("LoginViaCreds(" + e + ", " + pw + ")");
            if (LoginTask is not null)
            {
                return LoginTask;
            }
            SignedIn = true;
            return Task.FromResult(true);
        }
    }
}
