using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Cloud;

/// <summary>
/// The main menu's account screens: the account button (<see cref="OpenDownloadOrRegister"/>), the account-forms
/// view with the sign-in and registration forms side by side, and the download view with the mod browser, its
/// guard (<see cref="CheckLogin"/>) and the log-out button. Both views are popups with a close button that
/// Escape also presses. A sign-in through the forms moves on to the download view. Main thread only.
/// </summary>
public sealed class AccountView : Component
{
    private static readonly Vector2 formsSize = new(920f, 500f);
    private static readonly Vector2 downloadSize = new(920f, 500f);
    private const float columnWidth = 400f;

    /// <summary>The account view of the menu now loaded, or null.</summary>
    public static AccountView? instance { get; private set; }

    /// <summary>The account button's component.</summary>
    public OpenDownloadOrRegister? button;

    /// <summary>The account-forms view (its popup panel).</summary>
    public SceneObject? logRegView;

    /// <summary>The download view (its popup panel).</summary>
    public SceneObject? dlView;

    /// <summary>The sign-in form.</summary>
    public LoginProfile? login;

    /// <summary>The registration form.</summary>
    public CreateProfile? register;

    /// <summary>The mod browser's guard.</summary>
    public CheckLogin? guard;

    /// <summary>The mod browser panel.</summary>
    public FireBaseModSearch? search;

    static AccountView()
    {
        EngineRuntime.RegisterReset(() => instance = null);
    }

    /// <summary>
    /// Builds the account button under <paramref name="menuRoot"/> (top right of the menu) and the two hidden
    /// views under <paramref name="popupRoot"/> (a canvas above the popup blocker).
    /// </summary>
    public static AccountView Build(Transform menuRoot, Transform popupRoot)
    {
        var holder = UIBuilder.Rect(popupRoot, "Account");
        holder.Stretch();
        var view = holder.SceneObject.AddComponent<AccountView>();

        var size = new Vector2(220f, 44f);
        var menuButton = UIBuilder.Button(menuRoot, "$$account", null, size: size, name: "Account");
        menuButton.UIRect.Place(new Vector2(1f, 1f), size, new Vector2(-16f, -16f), new Vector2(1f, 1f));
        Localize(menuButton.Label);
        var open = menuButton.SceneObject.AddComponent<OpenDownloadOrRegister>();
        open.b = menuButton;
        menuButton.OnClick.Set(view.Open);
        view.button = open;

        BuildForms(view, holder.Transform);
        BuildDownload(view, holder.Transform);
        var details = Mods.ModBig.Build(holder.Transform);
        // Every tile copied from the template opens this detail view.
        if (view.search?.small_mod_template?.GetComponent<Mods.ModSmall>() is { } template)
        {
            template.mb = details;
        }
        open.LogRegView = view.logRegView;
        open.DLView = view.dlView;
        return view;
    }

    /// <summary>
    /// The account button's action: the menu button's choice of view, with both forms shown again when the
    /// account forms open (the guard hides them once somebody is signed in, and a later sign-out keeps the view).
    /// </summary>
    public void Open()
    {
        if (!AccountScreens.Session.SignedIn)
        {
            ShowForm(login);
            ShowForm(register);
        }
        button?.Click();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // The sign-in form hides itself once signed in: the download view takes over.
        if (logRegView != null && logRegView.ActiveSelf && login != null && !login.SceneObject.ActiveSelf)
        {
            login.SceneObject.SetActive(true);
            login.Lock(false);
            button?.Click();
        }
    }

    private static void ShowForm(Component? form)
    {
        if (form != null && !form.SceneObject.ActiveSelf)
        {
            form.SceneObject.SetActive(true);
        }
    }

    private static void BuildForms(AccountView view, Transform parent)
    {
        var panel = PopupPanel(parent, formsSize, "AccountForms", "$$account", out var close);
        var body = UIBuilder.Rect(panel.Transform, "Forms");
        body.Place(new Vector2(0.5f, 0.5f), new Vector2(formsSize.X - 40f, formsSize.Y - 120f), new Vector2(0f, -19f));

        var loginColumn = Column(body.Transform, "Login", new Vector2(-(columnWidth * 0.5f + UITheme.SpacingLarge), 0f));
        var login = loginColumn.SceneObject.AddComponent<LoginProfile>();
        Heading(loginColumn.Transform, "$$sign_in");
        login.e = Field(loginColumn.Transform, "$$email", "Email", masked: false);
        login.pw = Field(loginColumn.Transform, "$$password", "Password", masked: true);
        login.but = UIBuilder.Button(loginColumn.Transform, "$$sign_in", login.StartLogin, primary: true, size: new Vector2(columnWidth, UITheme.ButtonHeight), name: "SignIn");
        Localize(login.but.Label);

        var registerColumn = Column(body.Transform, "Register", new Vector2(columnWidth * 0.5f + UITheme.SpacingLarge, 0f));
        var register = registerColumn.SceneObject.AddComponent<CreateProfile>();
        Heading(registerColumn.Transform, "$$register");
        register.e = Field(registerColumn.Transform, "$$email", "Email", masked: false);
        register.prof = Field(registerColumn.Transform, "$$profile_name", "ProfileName", masked: false);
        register.pw = Field(registerColumn.Transform, "$$password", "Password", masked: true);
        register.t = UIBuilder.Toggle(registerColumn.Transform, "$$reg_agree", false, null, columnWidth, "Agree");
        register.t.UIRect.SizeDelta = new Vector2(columnWidth, 52f); // room for two lines
        Localize(register.t.GetComponentInChildren<Label>(includeInactive: true));
        register.but = UIBuilder.Button(registerColumn.Transform, "$$register", register.StartRegister, size: new Vector2(columnWidth, UITheme.ButtonHeight), name: "Register");
        Localize(register.but.Label);

        close.OnClick.Set(() => panel.SceneObject.SetActive(false));
        view.logRegView = panel.SceneObject;
        view.login = login;
        view.register = register;
    }

    private static void BuildDownload(AccountView view, Transform parent)
    {
        var panel = PopupPanel(parent, downloadSize, "Download", "$$mods", out var close);
        var search = panel.SceneObject.AddComponent<FireBaseModSearch>();
        var results = FireBaseModSearch.BuildContent(search, panel.UIRect);

        var logOut = UIBuilder.Button(panel.Transform, "$$log_out", null, size: new Vector2(200f, UITheme.ButtonHeight), name: "LogOut");
        logOut.UIRect.Place(new Vector2(0f, 0f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(UITheme.Padding, UITheme.Padding), Vector2.Zero);
        Localize(logOut.Label);

        var guard = panel.SceneObject.AddComponent<CheckLogin>();
        guard.fbms = search;
        guard.search_content = results;
        guard.lr = view.logRegView;
        guard.login = view.login?.SceneObject;
        guard.register = view.register?.SceneObject;
        guard.logOutButton = logOut.SceneObject;
        logOut.OnClick.Set(guard.LogOut);
        results.SetActive(false);
        logOut.SceneObject.SetActive(false);

        close.OnClick.Set(() => panel.SceneObject.SetActive(false));
        view.dlView = panel.SceneObject;
        view.guard = guard;
        view.search = search;
    }

    /// <summary>
    /// A hidden popup panel in the menu's style with a heading at its top and a close button at its bottom right;
    /// Escape closes it. The account screens and the shared-save views use it.
    /// </summary>
    internal static Image PopupPanel(Transform parent, Vector2 size, string name, string heading, out Button close)
    {
        var panel = UIBuilder.Panel(parent, size, name);
        panel.Color = PopupStyle.PanelColor;
        var title = UIBuilder.Label(panel.Transform, heading, UITheme.HeadingSize, TextAnchor.MiddleCenter, new Vector2(size.X - 40f, 48f), "Heading");
        title.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 40f, 48f), new Vector2(0f, -UITheme.Padding), new Vector2(0.5f, 1f));
        title.FontStyle = FontStyle.Bold;
        Localize(title);
        close = UIBuilder.Button(panel.Transform, "$$close", null, size: new Vector2(200f, UITheme.ButtonHeight), name: "Close");
        close.UIRect.Place(new Vector2(1f, 0f), new Vector2(200f, UITheme.ButtonHeight), new Vector2(-UITheme.Padding, UITheme.Padding), new Vector2(1f, 0f));
        Localize(close.Label);
        panel.SceneObject.AddComponent<PopupCloser>().close = close;
        panel.SceneObject.SetActive(false);
        UIBlocker.Register(panel.SceneObject);
        return panel;
    }

    private static UIRect Column(Transform parent, string name, Vector2 offset)
    {
        var rect = UIBuilder.Rect(parent, name);
        rect.Place(new Vector2(0.5f, 1f), new Vector2(columnWidth, 380f), offset, new Vector2(0.5f, 1f));
        var column = UIBuilder.Column(rect, UITheme.Spacing, 0f, TextAnchor.UpperCenter);
        column.ControlChildWidth = false;
        column.ControlChildHeight = false;
        return rect;
    }

    private static void Heading(Transform parent, string text)
    {
        var label = UIBuilder.Label(parent, text, UITheme.ButtonTextSize, TextAnchor.MiddleLeft, new Vector2(columnWidth, 34f), "Heading");
        label.FontStyle = FontStyle.Bold;
        Localize(label);
    }

    private static InputField Field(Transform parent, string placeholder, string name, bool masked)
    {
        var field = UIBuilder.InputField(parent, placeholder, "", columnWidth, name);
        Localize(field.Placeholder as Label);
        field.CharacterLimit = 128;
        if (masked)
        {
            field.MaskCharacter = '*';
        }
        return field;
    }

    private static void Localize(Label? label) => label?.SceneObject.AddComponent<DynamicTranslation>();
}

/// <summary>Escape (cancel) inside a popup presses its close button.</summary>
public sealed class PopupCloser : Component, ICancelHandler
{
    /// <summary>The popup's close button.</summary>
    public Button? close;

    public void OnCancel(BaseEventData data)
    {
        close?.Click();
        data.Use();
    }
}
