/*
 * Builds the account screens once as a tree of scene objects and wires their fields and buttons to
 * the manager components that do the work. BuildAccounts sets up the provider sign-ins first, then
 * the recovery, account and sign-in panels, while the profile and terms panels are built into
 * slots that the main page supplies. Each builder creates a panel, adds its manager, fills the
 * manager's public fields with the controls and stores the panel where other code finds it. Close
 * actions are often handed over before their manager exists, so they capture a variable that is
 * assigned a moment later. Controls are looked up by names derived from the panel's name, which
 * makes those names part of the wiring. Positions are measured from the centre of the parent, with
 * y growing downwards.
 */
using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>The account screens' panels, reachable from the controller.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// These stay null until BuildTerms, BuildAccountDialog and BuildRecovery have run, so code
    /// that may come earlier has to check them, as OpenTerms does.
    /// </summary>
    public SceneObject? termsPanel;
    public SceneObject? accountDialog;
    public SceneObject? recoverPanel;
}

/// <summary>The accounts room's part of the scene: sign-in, account, recovery, terms and profile panels, sign-in sandboxes.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The login components have to exist before BuildSignInPanel, which ties its provider buttons
    /// to their methods. BuildRecovery and BuildAccountDialog do not depend on them.
    /// </summary>
    static partial void BuildAccounts(GameSceneContext ctx)
    {
        var e = ctx.engine;
        var root = ctx.root;

        // the providers' sandboxes (a test may have put its own provider in place)
        var google = SandboxSignIn.Build(root, "google", "Google", new Color(66, 133, 244),
            new[] { ("104729384756", "Ada Tester"), ("104729384757", "Ben Sample") });
        var facebook = SandboxSignIn.Build(root, "facebook", "Facebook", new Color(24, 119, 242),
            new[] { ("fb-20010001", "Finn"), ("fb-20010002", "Gala") });
        Platform.Platform.SignIn.TryAdd("google", google);
        Platform.Platform.SignIn.TryAdd("facebook", facebook);

        // A node without size that carries the three login components, so they belong to no panel
        // and do not depend on one being open.
        var providers = Ui.Node("socialProviders", root, 640, 360, 0, 0);
        var googleLogin = providers.AddComponent(new GoogleLogin { engine = e });
        var fbLogin = providers.AddComponent(new FaceBookLogin { engine = e });
        var guestLogin = providers.AddComponent(new GuestLogin());
        // A clear label of no size: the component has a text to write its result to, but the
        // player sees nothing of it. The Facebook state below works the same way.
        googleLogin.loginResult = Ui.Text(providers, "googleLoginResult", "", 0, 0, 0, 0, 10, Color.Clear);
        fbLogin.state = Ui.Text(providers, "facebookLoginState", "", 0, 0, 0, 0, 10, Color.Clear);

        BuildRecovery(root, e);
        BuildAccountDialog(root, e);
        BuildSignInPanel(root, e, googleLogin, fbLogin, guestLogin);
        // The profile manager is present only if its panel was built before this point; otherwise
        // its two login references are left unset here.
        if (ProfileUIManager.share is { } pm)
        {
            pm.googleLogin = googleLogin;
            pm.faceBookLogin = fbLogin;
        }
    }

    /// <summary>The terms through the main page (its state machine), or directly when there is no main page.</summary>
    private static void OpenTerms()
    {
        if (MainPageUIManager.share != null) MainPageUIManager.share.TermsOfUseClicked();
        else Engine.share?.termsPanel?.SetActive(true);
    }

    static partial void BuildProfilePanel(MainPagePanel slot)
    {
        // Taken once, while building. The close action and the login-state hook below keep using
        // this page, even if MainPageUIManager.share changes later.
        var page = MainPageUIManager.share;
        var panel = Ui.Panel(slot.parent, slot.name, "PROFILE", 1120, 640, DrawLayers.Panel, () =>
        {
            // With a main page the close goes through it, so that the page takes part in closing.
            // Without one the panel is just switched off, through the slot as it is at the time of
            // the click.
            if (page != null) page.CloseProfileUI();
            else slot.obj?.SetActive(false);
        });
        slot.obj = panel;
        var pm = BuildProfile(slot.engine, panel);
        // The page reports the login state as a number and the profile wants a bool: 0 becomes
        // false and any other value true.
        if (page != null) page.profileLoginState = st => pm.LoginSuccessed(st != 0);
    }

    static partial void BuildTermsPanel(MainPagePanel slot)
    {
        slot.obj = BuildTerms(slot.parent, slot.engine);
    }

    // ---- sign-in panel --------------------------------------------------------------------------------------------

    private static void BuildSignInPanel(SceneObject root, Engine e, GoogleLogin google, FaceBookLogin fb, GuestLogin guest)
    {
        // The panel needs its close action before the manager that lives on it can be added. The
        // lambda captures the variable rather than its value, so it works once lm is assigned
        // below, but it must not run before that.
        LoginManager lm = null!;
        var panel = Ui.Panel(root, "LGManager", "SIGN IN", 980, 620, DrawLayers.Popup, () => lm.Close());
        e.LGManager = panel;
        lm = panel.AddComponent(new LoginManager { engine = e });
        panel.AddComponent(new BackAction { onBack = () => lm.Close() });
        // The card and its title are found by the panel's name plus "Card" and "CardTitle".
        // Renaming "LGManager" means changing both lookups too.
        var card = panel["LGManagerCard"];
        var titleLabel = card["LGManagerCardTitle"].GetComponent<Label>()!;

        // the login page
        var login = Ui.Node("loginObj", card, 0, 0, 980, 620);
        lm.loginObj = login;
        AccountsUi.Section(login, "loginEmailSection", -230, 10, 440, 500);
        Ui.Text(login, "loginEmailCaption", "WITH YOUR E-MAIL", -230, -205, 400, 34, 26, Theme.Gold, bold: true);
        lm.lg_email = AccountsUi.Field(login, "lg_email", "E-MAIL", "name@example.com", -230, -110, 380, AccountsUi.EmailLimit);
        lm.lg_pwd = AccountsUi.Field(login, "lg_pwd", "PASSWORD", "password", -230, -10, 380, AccountsUi.PasswordLimit, password: true);
        // Passes the handler of the LOG IN button, with the fields in the order they stand on the
        // page; a field added to the page belongs in this list as well.
        InputField.Chain(lm.LoginClicked, lm.lg_email, lm.lg_pwd);
        Ui.Button(login, "loginButton", "LOG IN", -230, 80, 300, 76, Theme.Gain.Darker(0.8f), lm.LoginClicked, 32);
        // The recovery panel is looked up when the link is pressed, not while building, and a
        // missing panel makes the link do nothing.
        AccountsUi.Link(login, "forgotPasswordButton", "Forgot your password?", -230, 145, 360, () => RecoverPasswordUI.share?.Open());
        lm.loginMessage = AccountsUi.Message(login, "loginMessage", -230, 200, 420);

        AccountsUi.Section(login, "loginSocialSection", 250, 10, 420, 500);
        Ui.Text(login, "loginSocialCaption", "OR CONTINUE WITH", 250, -205, 400, 34, 26, Theme.Gold, bold: true);
        AccountsUi.ProviderButton(login, "googleLoginButton", "GOOGLE", "google", 230, -125, 340, Color.White.Darker(0.55f), google.GoogleLoginBtnOnClick);
        AccountsUi.ProviderButton(login, "facebookLoginButton", "FACEBOOK", "facebook", 230, -45, 340, new Color(24, 119, 242).Darker(0.85f), fb.FaceBookLoginClicked);
        AccountsUi.ProviderButton(login, "guestLoginButton", "PLAY AS GUEST", "guest", 230, 35, 340, Theme.Gain.Darker(0.6f), guest.GuestLoginClicked);
        Ui.Button(login, "signInPageButton", "CREATE ACCOUNT", 250, 125, 360, 72, Theme.GoldDeep, lm.SignInPageClicked, 28);
        // lm.socialLogin is assigned near the end of this method, so the panel and its component
        // are fetched at the press. Each step tolerates null, in which case nothing opens.
        AccountsUi.Link(login, "otherLoginButton", "Partner wallet account", 250, 195, 360, () => lm.socialLogin?.GetComponent<SocialLogIn>()?.ShowLoginMethod("wax"));
        AccountsUi.Link(login, "termsLinkButton", "Terms of use", 0, 285, 240, OpenTerms, Theme.TextDim);

        // the create-account pages
        var create = Ui.Node("createObj", card, 0, 0, 980, 620, false);
        // Lies over the login page at the same place and size, so the two must not be active
        // together; this one starts inactive. Its two steps are stacked in the same way.
        lm.createObj = create;
        var step1 = Ui.Node("createObj_1", create, 0, 0, 980, 620);
        lm.createObj_1 = step1;
        Ui.Text(step1, "createStep1Title", "STEP 1 OF 2 · YOUR E-MAIL AND A PASSWORD", 0, -235, 800, 36, 26, Theme.Gold, bold: true);
        lm.ca_email = AccountsUi.Field(step1, "ca_email", "E-MAIL", "name@example.com", 0, -140, 540, AccountsUi.EmailLimit);
        lm.ca_pwd = AccountsUi.Field(step1, "ca_pwd", "PASSWORD", "password", 0, -40, 540, AccountsUi.PasswordLimit, password: true);
        lm.ca_repwd = AccountsUi.Field(step1, "ca_repwd", "REPEAT THE PASSWORD", "password again", 0, 60, 540, AccountsUi.PasswordLimit, password: true);
        // The chain follows the fields from top to bottom and ends in the action of NEXT, not in
        // the creation of the account, which belongs to step 2.
        InputField.Chain(lm.NextButtonClicked, lm.ca_email, lm.ca_pwd, lm.ca_repwd);
        lm.createMessage = AccountsUi.Message(step1, "createMessage", 0, 120, 700);
        Ui.Button(step1, "returnToLoginButton", "BACK", -160, 205, 260, 72, Theme.NavyLight, lm.OnReturnToLoginClicked, 30);
        Ui.Button(step1, "nextButton", "NEXT", 160, 205, 260, 72, Theme.Gain.Darker(0.8f), lm.NextButtonClicked, 30);

        var step2 = Ui.Node("createObj_2", create, 0, 0, 980, 620, false);
        lm.createObj_2 = step2;
        Ui.Text(step2, "createStep2Title", "STEP 2 OF 2 · YOUR NAME AND AVATAR", 0, -235, 800, 36, 26, Theme.Gold, bold: true);
        AccountsUi.Section(step2, "createAvatarSection", -310, -10, 280, 390);
        var preview = Ui.Node("registerAvatarImage", step2, -310, -80, 180, 180);
        // This one Image goes to the login manager and to the avatar selection below, so both work
        // on the same preview picture.
        var previewImage = preview.AddComponent(new Image { sprite = AvatarArt.Sprite(0) });
        lm.avatarImg = previewImage;
        Ui.Button(step2, "takePhotoButton", "TAKE A PHOTO", -310, 95, 240, 64, Theme.Purple, lm.TakeFrontCameraPhoto, 24);
        lm.cp_username = AccountsUi.Field(step2, "cp_username", "PLAYER NAME", "up to 17 letters, no blanks", 130, -150, 460, AccountsUi.NameLimit);
        InputField.Chain(lm.SubmitButtonClicked, lm.cp_username);
        Ui.Text(step2, "registerAvatarCaption", "CHOOSE AN AVATAR", 130, -88, 460, 28, 22, Theme.TextDim, TextAlign.Left, true);
        var sel = step2.AddComponent(new AccountRegiststerAvatarSelection { avatarImage = previewImage });
        lm.avatarSelection = sel;
        // The selection component has to exist before the grid, because the click handler calls
        // it; the finished grid is then handed back to it as its parent. With cell 112 and gap 100
        // the pictures are about 96 wide and stand 102 apart.
        sel.parent = AvatarGrid(step2, "registerAvatarGrid", "registerAvatar", 130, 10, 112, 100, go => sel.AvatarSelected(go));
        lm.nameMessage = AccountsUi.Message(step2, "nameMessage", 130, 130, 520);
        Ui.Button(step2, "returnToEmailButton", "BACK", -160, 215, 260, 72, Theme.NavyLight, lm.OnReturnToEmailPage, 30);
        Ui.Button(step2, "submitButton", "CREATE ACCOUNT", 180, 215, 340, 72, Theme.Gain.Darker(0.8f), lm.SubmitButtonClicked, 28);

        lm.wrongpassAlert = AccountsUi.Notice(card, "createWrongpassAlert", "PASSWORDS DIFFER", "The two passwords are not the same.\nType the same password twice.", Theme.Loss);

        // the photo page
        var (shot, view) = CameraPage(card, "screenShot", "cameraImage", "takePhotoClickButton", lm.TakePhotoClicked, lm.CloseCamera);
        lm.screenShot = shot;
        lm.cameraImage = view;

        // the provider panel
        lm.socialLogin = ProviderPanel(card, "socialLogin", out var spEmail, out var spPassword, out var spTitle, out var spButton, out var spClose);
        // ProviderPanel returns its controls without behaviour. This component gets the fields and
        // the title, and the two listeners below give the buttons their effect.
        var sl = lm.socialLogin.AddComponent(new SocialLogIn { emailInput = spEmail, passwordInput = spPassword, title = spTitle, engine = e });
        spButton.AddListener(sl.LogIn);
        spClose.AddListener(sl.Close);
        InputField.Chain(sl.LogIn, spEmail, spPassword);

        lm.title = titleLabel;
        // A plain assignment, not an addition: the handler that was set before is dropped, so
        // after building the scene again the newest login manager is the one told about a
        // registration.
        Engine.onRegistered = lm.OnRegistered;
    }

    /// <summary>A 4 x 2 grid of the built-in avatars; each button's last child is its selection ring.</summary>
    private static SceneObject AvatarGrid(SceneObject parent, string name, string buttonPrefix, float x, float y, float cell, float gap,
        Action<SceneObject> onPick)
    {
        // The node is sized for four columns and two rows. A ninth avatar would get row 2 and land
        // below it, so more than eight built-in avatars need a larger grid and more room in both
        // layouts that use it.
        var grid = Ui.Node(name, parent, x, y, 4 * gap, 2 * gap);
        for (int i = 0; i < AvatarArt.Count; i++)
        {
            int col = i % 4, row = i / 4;
            // Subtracting 1.5 and 0.5 centres the columns and rows on the grid. With gap 100,
            // avatar 5 has column 1 and row 1 and stands at x = -51, y = 51.
            var b = Ui.Node(buttonPrefix + i, grid, (col - 1.5f) * gap * 1.02f, (row - 0.5f) * gap * 1.02f, cell * 0.86f, cell * 0.86f);
            b.AddComponent(new Image { sprite = AvatarArt.Sprite(i), raycastTarget = true });
            b.AddComponent(new AvatarObj());
            var btn = b.AddComponent(new Button());
            // Declared inside the loop, so the handler of each button captures its own object and
            // onPick receives the avatar that was clicked.
            var self = b;
            btn.AddListener(() => onPick(self));
            // Must stay the last child added to the button, because the selection is found by that
            // position. It takes the full cell while the picture takes 86 percent of it, so the
            // ring runs outside the picture: radius 56 against a half width of about 48 for cell
            // 112.
            var mark = Ui.Node(buttonPrefix + i + "Mark", b, 0, 0, cell, cell, false);
            mark.AddComponent(new Painter((r, rect) =>
            {
                r.CircleLines(rect.center.X, rect.center.Y, rect.width / 2, 5, Theme.Gold);
                r.Circle(rect.xMax - 12, rect.y + 12, 13, Theme.Gain);
                // Two strokes make the tick. They come after the filled badge, which would cover
                // them if it were drawn later.
                r.Line(rect.xMax - 19, rect.y + 12, rect.xMax - 13, rect.y + 18, 3, Color.White);
                r.Line(rect.xMax - 13, rect.y + 18, rect.xMax - 5, rect.y + 6, 3, Color.White);
            }));
        }
        return grid;
    }

    /// <summary>A photo page over a card: the camera view, the camera folder's files, the take button.</summary>
    private static (SceneObject page, CameraView view) CameraPage(SceneObject card, string name, string viewName, string takeName,
        Action take, Action close)
    {
        // Takes its size from the card, so the same builder serves the sign-in card and the larger
        // profile card. The names of its parts derive from the name passed in, which keeps the two
        // pages apart in lookups.
        var page = Ui.Node(name, card, 0, 0, card.size.X, card.size.Y, false);
        page.AddComponent(new PanelFrame { top = new Color(30, 32, 52), bottom = new Color(14, 14, 26), edge = Theme.Cyan });
        // Half the card's height is its edge, seen from the centre: on the 620 high sign-in card
        // the title stands at -310 + 44 = -266.
        Ui.Text(page, name + "Title", "TAKE A PHOTO", 0, -card.size.Y / 2 + 44, 600, 40, 32, Theme.Gold, bold: true);
        var viewObj = Ui.Node(viewName, page, -160, -10, 440, 340);
        var view = viewObj.AddComponent(new CameraView());
        Ui.Text(page, name + "FilesCaption", "CAMERA FOLDER", 300, -200, 280, 30, 22, Theme.TextDim, bold: true);
        // The view gets an empty node to list the folder's files in, and the message label below
        // for its reports; both have to be set for the view to have somewhere to show them.
        view.fileList = Ui.Node(name + "Files", page, 300, -10, 270, 340);
        view.message = AccountsUi.Message(page, name + "Message", -160, 190, 620);
        Ui.Button(page, takeName, "TAKE PHOTO", 300, 200, 260, 72, Theme.Gain.Darker(0.8f), take, 28);
        // The corner button is kept in a variable because Ui.Layer takes it together with the same
        // close action, so both ways out end in the same method.
        var closer = Ui.CloseButton(page, name + "Close", card.size.X / 2 - 20, -card.size.Y / 2 + 20, close);
        Ui.Layer(page, close, closer);
        return (page, view);
    }

    /// <summary>The e-mail and password panel of a provider (over a card).</summary>
    private static SceneObject ProviderPanel(SceneObject card, string name, out InputField email, out InputField password, out Label title,
        out Button logIn, out Button close)
    {
        var page = Ui.CardLayer(card, name, new Color(4, 4, 18, 170));
        // The inner card is placed with this offset instead of at 0, 0, so that it is centred on
        // the visible card and not merely on the covering layer.
        var c = Ui.CentreOffset(card);
        var inner = Ui.Node(name + "Card", page, c.X, c.Y, 560, 440);
        var frame = inner.AddComponent(new PanelFrame { title = "login" });
        title = Ui.TitleOn(inner, frame);
        email = AccountsUi.Field(inner, name + "Email", "E-MAIL", "name@example.com", 0, -80, 460, AccountsUi.EmailLimit);
        password = AccountsUi.Field(inner, name + "Password", "PASSWORD", "password", 0, 20, 460, AccountsUi.PasswordLimit, password: true);
        // The click does nothing yet: the component that handles it is added by the caller to the
        // page returned here. Whoever calls this method must add listeners to logIn and close, or
        // the buttons stay without effect.
        logIn = Ui.Button(inner, name + "LoginButton", "LOG IN", 0, 130, 280, 72, Theme.Gain.Darker(0.8f), () => { }, 30);
        close = Ui.CloseButton(inner, name + "Close", 260, -200, () => { });
        // C# does not let a lambda capture an out parameter, so the button is copied to a local
        // variable for the next line.
        var closer = close;
        // Pressing the button, rather than naming an action, means that leaving the layer also
        // runs the listeners which the caller adds later.
        Ui.Layer(page, () => closer.Press(), closer);
        return page;
    }

    // ---- account dialog ---------------------------------------------------------------------------------------------

    private static void BuildAccountDialog(SceneObject root, Engine e)
    {
        AccountManager am = null!;
        // The layers order the panels that can be open together: sign-in at Popup, this dialog at
        // +5, recovery at +20 and terms at +30. Recovery and terms are opened from the others, so
        // they have to stay above them.
        var panel = Ui.Panel(root, "accountDialog", "ACCOUNT", 760, 640, DrawLayers.Popup + 5, () => am.CloseClicked());
        e.accountDialog = panel;
        am = panel.AddComponent(new AccountManager { engine = e });
        panel.AddComponent(new BackAction { onBack = () => am.CloseClicked() });
        AccountManager.share = am;
        var card = panel["accountDialogCard"];

        // Both tabs fill the whole card at the same place. They start with log-in active and
        // sign-up inactive, and a switch has to change both.
        var loginTab = Ui.Node("loginTap", card, 0, 0, 760, 640);
        var signUpTab = Ui.Node("signUpTap", card, 0, 0, 760, 640, false);
        am.loginTap = loginTab;
        am.signUpTap = signUpTab;
        var tabs = Ui.Node("accountTabs", card, 0, -240, 640, 70);
        tabs.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 20, Theme.Night.WithAlpha((byte)200));
            float half = rect.width / 2;
            // The highlight is worked out from the tab's state at every paint, so switching tabs
            // needs no call to update it. On the 640 wide bar it is 308 wide and starts 6 inside
            // the left half, or inside the right half when the log-in tab is inactive.
            float x = loginTab.activeSelf ? rect.x : rect.x + half;
            r.RoundRect(x + 6, rect.y + 6, half - 12, rect.height - 12, 16, Theme.Purple);
            r.RoundRectLines(x + 6, rect.y + 6, half - 12, rect.height - 12, 16, 2, Theme.Gold);
        }));
        // The bar's halves are 320 wide, so -160 and 160 are their centres. A change of the bar's
        // width has to move these buttons too.
        AccountTabButton(tabs, "loginTabButton", "LOG IN", -160, am.TapToLoginClicked);
        AccountTabButton(tabs, "signUpTabButton", "SIGN UP", 160, am.TapToCreateAccountClicked);

        am.lg_Email = AccountsUi.Field(loginTab, "lg_Email", "E-MAIL", "name@example.com", 0, -120, 540, AccountsUi.EmailLimit);
        am.lg_Password = AccountsUi.Field(loginTab, "lg_Password", "PASSWORD", "password", 0, -20, 540, AccountsUi.PasswordLimit, password: true);
        InputField.Chain(am.LoginButtonClicked, am.lg_Email, am.lg_Password);
        Ui.Button(loginTab, "cancelLoginButton", "CANCEL", -150, 75, 240, 72, Theme.NavyLight, am.CancelLoginButtonClicked, 28);
        Ui.Button(loginTab, "accountLoginButton", "LOG IN", 150, 75, 240, 72, Theme.Gain.Darker(0.8f), am.LoginButtonClicked, 30);
        AccountsUi.Link(loginTab, "recoverPasswordButton", "Forgot your password?", 0, 150, 360, am.RecoverPasswordClicked);
        am.loginMessage = AccountsUi.Message(loginTab, "accountLoginMessage", 0, 200, 660, Theme.Gold);
        AccountsUi.Link(loginTab, "moreSignInOptionsButton", "Google, Facebook and more", 0, 250, 400, () =>
        {
            // This dialog is drawn above the sign-in panel, so it is closed first; left open, it
            // would cover the panel that opens next.
            am.CloseClicked();
            LoginManager.share?.Open();
        });

        am.sg_Email = AccountsUi.Field(signUpTab, "sg_Email", "E-MAIL", "name@example.com", 0, -130, 540, AccountsUi.EmailLimit);
        am.sg_Password = AccountsUi.Field(signUpTab, "sg_Password", "PASSWORD", "password", 0, -40, 540, AccountsUi.PasswordLimit, password: true);
        am.sg_RePassword = AccountsUi.Field(signUpTab, "sg_RePassword", "REPEAT THE PASSWORD", "password again", 0, 50, 540, AccountsUi.PasswordLimit, password: true);
        InputField.Chain(am.SignUpClicked, am.sg_Email, am.sg_Password, am.sg_RePassword);
        am.signUpMessage = AccountsUi.Message(signUpTab, "signUpMessage", 0, 105, 660);
        Ui.Button(signUpTab, "cancelSignUpButton", "CANCEL", -150, 175, 240, 72, Theme.NavyLight, am.CancelSignUpClicked, 28);
        Ui.Button(signUpTab, "signUpButton", "SIGN UP", 150, 175, 240, 72, Theme.Gain.Darker(0.8f), am.SignUpClicked, 30);
        AccountsUi.Link(signUpTab, "moreSignUpOptionsButton", "Choose a player name and avatar too", 0, 250, 480, () =>
        {
            // The order matters: the dialog goes away, the sign-in panel opens, and then it is
            // turned to its create-account page, where a name and an avatar can be chosen.
            am.CloseClicked();
            LoginManager.share?.Open();
            LoginManager.share?.SignInPageClicked();
        });
    }

    private static void AccountTabButton(SceneObject tabs, string name, string caption, float x, Action onClick)
    {
        var o = Ui.Node(name, tabs, x, 0, 300, 58);
        // The clear image draws nothing but takes the mouse, which gives the button its click
        // area. The visible highlight comes from the painter of the bar behind it.
        o.AddComponent(new Image { color = Color.Clear, raycastTarget = true });
        o.AddComponent(new Button()).AddListener(onClick);
        Ui.Text(o, name + "Text", caption, 0, 0, 280, 44, 28, Theme.Text, bold: true);
    }

    // ---- recovery ----------------------------------------------------------------------------------------------------

    private static void BuildRecovery(SceneObject root, Engine e)
    {
        RecoverPasswordUI rp = null!;
        var panel = Ui.Panel(root, "alertRecoverPassword", "NEW PASSWORD", 720, 580, DrawLayers.Popup + 20, () => rp.onExitClicked());
        e.recoverPanel = panel;
        // The component is handed the panel it sits on, so it can show and hide the whole window
        // itself.
        rp = panel.AddComponent(new RecoverPasswordUI { alertRecoverPassword = panel });
        panel.AddComponent(new BackAction { onBack = () => rp.onExitClicked() });
        var card = panel["alertRecoverPasswordCard"];

        // The first of two pages at the same place: this one asks for the e-mail, and
        // codeVerifyObj, inactive at first, takes the code and the new password. Showing both
        // would put their fields on top of each other.
        var send = Ui.Node("sendCodeObj", card, 0, 0, 720, 580);
        rp.sendCodeObj = send;
        Ui.Text(send, "recoverIntro", "Forgot your password? Type the e-mail of your account:\nwe mail you a code to set a new one.", 0, -170, 620, 80, 26, Theme.Text);
        rp.email_add = AccountsUi.Field(send, "email_add", "E-MAIL", "name@example.com", 0, -40, 540, AccountsUi.EmailLimit);
        InputField.Chain(rp.SendCodeClicked, rp.email_add);
        Ui.Button(send, "sendCodeButton", "SEND CODE", 0, 60, 300, 76, Theme.Gain.Darker(0.8f), rp.SendCodeClicked, 30);
        // Starts inactive, and its text is fixed here, so the manager has nothing to write and
        // just switches the node on when it is needed.
        var none = Ui.Node("noEmailExist", send, 0, 150, 600, 60, false);
        none.AddComponent(new Image { color = Theme.Loss.Darker(0.5f).WithAlpha((byte)200), cornerRadius = 14 });
        Ui.Text(none, "noEmailExistText", "No account uses this e-mail address.", 0, 0, 580, 40, 24, Theme.Text, bold: true);
        rp.noEmailExist = none;

        var verify = Ui.Node("codeVerifyObj", card, 0, 0, 720, 580, false);
        rp.codeVerifyObj = verify;
        // Built empty, because the address is not known until the player has typed it on the first
        // page.
        rp.sentTo = Ui.Text(verify, "recoverSentTo", "", 0, -205, 640, 40, 24, Theme.Text);
        rp.emailCode = AccountsUi.Field(verify, "emailCode", "CODE FROM THE MAIL", "6 digits", 0, -110, 300, AccountsUi.CodeLimit);
        rp.newPass = AccountsUi.Field(verify, "newPass", "NEW PASSWORD", "new password", 0, -10, 540, AccountsUi.PasswordLimit, password: true);
        rp.newpassVerify = AccountsUi.Field(verify, "newpassVerify", "REPEAT THE NEW PASSWORD", "new password again", 0, 90, 540, AccountsUi.PasswordLimit, password: true);
        InputField.Chain(rp.SetNewPassWordClicked, rp.emailCode, rp.newPass, rp.newpassVerify);
        rp.resetState = AccountsUi.Message(verify, "resetState", 0, 145, 620);
        Ui.Button(verify, "setNewPasswordButton", "SET PASSWORD", 0, 215, 320, 76, Theme.Gain.Darker(0.8f), rp.SetNewPassWordClicked, 28);
        // Published last, when the fields above are filled, so code that finds the panel through
        // share gets one that is ready to open.
        RecoverPasswordUI.share = rp;
    }

    // ---- terms -----------------------------------------------------------------------------------------------------

    internal const string TermsText =
        "<b>1. The game.</b> Karvex is a game. Credits, items and ranks have no money value and cannot be paid out.\n\n" +
        "<b>2. Your account.</b> Keep your password to yourself. A guest account lives on this device; register an e-mail " +
        "to keep your progress on another one. Choose a name that offends nobody: names can be changed or removed.\n\n" +
        "<b>3. Fair play.</b> Cheating, automated play and abuse of other players in chat lead to a blocked account.\n\n" +
        "<b>4. Photos.</b> A photo you set as your avatar is shown to other players. Only use pictures you may share.\n\n" +
        "<b>5. Purchases and ads.</b> Credit packs are bought through the store; rewards for videos are paid by the game's " +
        "server once per video.\n\n" +
        "<b>6. Partner wallet.</b> Converting credits into the partner wallet's VT follows that wallet's own terms.\n\n" +
        "<b>7. Data.</b> The game keeps your name, e-mail, statistics and friends to run the game; see the privacy notice.\n\n" +
        "<b>8. Changes.</b> These terms may change; the game tells you when they do.";

    private static SceneObject BuildTerms(SceneObject parent, Engine e)
    {
        TermsUIManager tm = null!;
        // above the sign-in panels, which open the terms too
        var panel = Ui.Panel(parent, "termsPanel", "TERMS OF USE", 900, 600, DrawLayers.Popup + 30, () => tm.CloseTermsUI());
        e.termsPanel = panel;
        // Takes the main page as it is while building; without one the field is null. The variable
        // tm was declared first because the panel's close action above already refers to it.
        tm = panel.AddComponent(new TermsUIManager { uimanager = MainPageUIManager.share });
        var card = panel["termsPanelCard"];
        var box = AccountsUi.Section(card, "termsBox", 0, -20, 800, 420);
        var scrollObj = Ui.Node("termsScroll", box, 0, 0, 770, 400);
        var scroll = scrollObj.AddComponent(new ScrollView());
        var content = Ui.Node("termsContent", scrollObj, 0, 0, 740, 720);
        scroll.content = content;
        // Has to match the height of the content node. With 720 of content in a view of 400 there
        // are 320 to scroll; a longer terms text needs the node, this value and the label's height
        // of 710 raised together, or its end is out of reach.
        scroll.contentHeight = 720;
        var text = Ui.Text(content, "termsText", TermsText, 0, 0, 730, 710, 23, Theme.Text, TextAlign.Left);
        text.verticalAlignment = VAlign.Top;
        // Keeps the text at size 23 instead of fitting it to the box, since the scroll view is
        // there to take care of the length.
        text.bestFit = false;
        AccountsUi.Link(card, "fullTermsButton", "Full terms on the web", -280, 240, 300, tm.OpenFullTerms);
        AccountsUi.Link(card, "privacyButton", "Privacy notice", 0, 240, 240, tm.OpenPrivacy);
        Ui.Button(card, "closeTermsButton", "I UNDERSTAND", 280, 240, 260, 66, Theme.Gain.Darker(0.8f), tm.CloseTermsUI, 26);
        return panel;
    }

    // ---- profile -----------------------------------------------------------------------------------------------------

    private static ProfileUIManager BuildProfile(Engine e, SceneObject panel)
    {
        // The card is found through the panel's own name, which the slot decides, so this builder
        // works whatever the slot is called.
        var card = panel[panel.name + "Card"];
        var pm = panel.AddComponent(new ProfileUIManager { engine = e, muimanager = MainPageUIManager.share });
        panel.AddComponent(new BackAction { onBack = pm.CloseClicked });

        // left: avatar, name, provider, account buttons
        AccountsUi.Section(card, "profileIdentity", -380, 10, 320, 560);
        var avatar = Ui.Node("AvatarImage", card, -380, -175, 170, 170);
        pm.AvatarImage = avatar.AddComponent(new Image { sprite = AvatarArt.Sprite(0) });
        Ui.Button(card, "editProfileButton", "EDIT", -300, -105, 110, 50, Theme.Purple, pm.EditProfileClicked, 22);
        pm.nameText = Ui.Text(card, "nameText", "", -380, -40, 290, 50, 34, Theme.Text, bold: true, outline: Theme.PurpleDeep);
        pm.emailText = Ui.Text(card, "accountEmailText", "", -380, -6, 290, 26, 20, Theme.Cyan);
        // The device's identifier is written once while building and stands in the text from then
        // on, unless the manager replaces it.
        pm.gameID = Ui.Text(card, "gameID", Platform.Platform.Device.deviceUniqueIdentifier, -380, 20, 290, 22, 16, Theme.TextDim);
        // The four provider marks share one spot on the card, so no more than one should be active
        // at a time. Google and Facebook hand their labels to the manager, while the wallet and
        // Twitter marks get fixed texts here.
        pm.googleState = ProviderMark(card, "googleState", "googleText", "google", -380, 50, out pm.googleText);
        pm.facebookState = ProviderMark(card, "facebookState", "fbNameText", "facebook", -380, 50, out pm.fbNameText);
        pm.waxState = ProviderMark(card, "waxState", "waxText", "wax", -380, 50, out var waxText);
        waxText.text = "Partner wallet connected";
        pm.twitterState = ProviderMark(card, "twitterState", "twitterText", "twitter", -380, 50, out var twText);
        twText.text = "Twitter connected";
        pm.buttonLogin = Ui.Button(card, "profileLoginButton", "LOG IN / SIGN UP", -380, 130, 280, 66, Theme.Gain.Darker(0.8f), pm.LoginClicked, 24);
        // Takes the same place as the LOG OUT button below, which would cover it. The manager
        // therefore has to show one of the two, depending on the state.
        pm.buttonSwitch = Ui.Button(card, "buttonSwitch", "DEVICE GUEST", -380, 215, 280, 60, Theme.NavyLight, pm.SwitchToGuest, 24);
        pm.buttonLogout = Ui.Button(card, "buttonLogout", "LOG OUT", -380, 215, 280, 60, Theme.Loss.Darker(0.8f), pm.onLogoutClick, 24);

        // right: statistics
        var tiles = new (string name, string caption, Action<IRenderer, RectF>? icon)[]
        {
            ("goldText", "BALANCE", (r, rect) => Ui.PaintCoin(r, rect.center.X, rect.center.Y, rect.width / 2)),
            ("rankText", "RANK", null), ("gamePointText", "BEST SCORE", null),
            ("totalcoinsCollect", "CREDITS WON", null), ("totalMinsRun", "TIME PLAYED", null), ("longestRun", "LONGEST RUN", null),
        };
        var labels = new Label[tiles.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            // Three tiles to a row: index 4 has column 1 and row 1, so it stands at x = -60 + 245
            // = 185 and y = -205 + 125 = -80.
            float x = -60 + (i % 3) * 245, y = -205 + (i / 3) * 125;
            var tile = AccountsUi.Section(card, tiles[i].name + "Tile", x, y, 230, 116, i == 0 ? Theme.Gold : null);
            Ui.Text(tile, tiles[i].name + "Caption", tiles[i].caption, 0, -34, 210, 28, 20, Theme.TextDim, bold: true);
            // A tile with an icon moves its number 18 to the right to make room for the picture on
            // the left.
            labels[i] = Ui.Text(tile, tiles[i].name, "0", tiles[i].icon != null ? 18 : 0, 14, 180, 52, 38, Theme.Text, bold: true);
            if (tiles[i].icon is { } paint)
            {
                var ic = Ui.Node(tiles[i].name + "Icon", tile, -82, 14, 36, 36);
                ic.AddComponent(new Painter(paint));
            }
        }
        // The indexes follow the order of the tiles array. Moving or inserting a tile there
        // without changing these lines would put a value under the wrong caption, and the compiler
        // would not notice.
        pm.goldText = labels[0];
        pm.rankText = labels[1];
        pm.gamePointText = labels[2];
        pm.totalcoinsCollect = labels[3];
        pm.totalMinsRun = labels[4];
        pm.longestRun = labels[5];
        // Sits just below the tiles: the second row is centred at -80 and 116 high, so it ends at
        // -22, and this row starts at -12.
        var wl = AccountsUi.Section(card, "winLossRow", 185, 18, 720, 60);
        Ui.Text(wl, "winLossCaption", "RACES WON / LOST", -200, 0, 300, 40, 24, Theme.TextDim, TextAlign.Left, true);
        pm.winLossCnt = Ui.Text(wl, "winLossCnt", "", 150, 0, 300, 44, 32, Theme.Text, bold: true);

        Ui.Text(card, "connectCaption", "CONNECT AN ACCOUNT", 185, 76, 720, 30, 22, Theme.Gold, bold: true);
        AccountsUi.ProviderButton(card, "connectGoogleButton", "GOOGLE", "google", -80, 124, 230, Color.White.Darker(0.55f), pm.ConnectGoogleClicked);
        AccountsUi.ProviderButton(card, "connectFacebookButton", "FACEBOOK", "facebook", 165, 124, 230, new Color(24, 119, 242).Darker(0.85f), pm.ConnectFacebookClicked);
        AccountsUi.ProviderButton(card, "connectEmailButton", "WALLET", "wax", 410, 124, 230, Theme.Purple, pm.ConnectEmailClicked);

        // Created without a caption, because its face is made of three children: the coin, the
        // heading and the gold_text label that the manager can fill. Their positions count from
        // the button's centre.
        var buy = Ui.Button(card, "buyCreditsButton", "", -60, 216, 230, 76, Theme.GoldDeep, pm.onInAppPurchaseClick, 24);
        var coin = Ui.Node("buyCreditsCoin", buy.gameObject, -80, -4, 40, 40);
        coin.AddComponent(new Painter((r, rect) => Ui.PaintCoin(r, rect.center.X, rect.center.Y, 18)));
        Ui.Text(buy.gameObject, "buyCreditsCaption", "BUY CREDITS", 18, -16, 170, 30, 22, Theme.Text, bold: true);
        pm.gold_text = Ui.Text(buy.gameObject, "gold_text", "0", 18, 12, 170, 28, 22, Theme.Night, bold: true);
        Ui.Button(card, "referralButton", "INVITE FRIENDS", 185, 216, 230, 76, Theme.Cyan.Darker(0.6f), pm.ReferralLinkButtonClicked, 24);
        Ui.Button(card, "exchangeButton", "CONVERT TO VT", 430, 216, 230, 76, Theme.Purple, pm.ExchangeButtonClicked, 24);
        AccountsUi.Link(card, "profileTermsButton", "Terms of use", 185, 285, 240, OpenTerms, Theme.TextDim);

        // Comes after the page's own controls, since the overlays share its card and have to lie
        // over them.
        BuildProfileOverlays(card, pm, e);
        return pm;
    }

    /// <summary>
    /// Builds a pill with the provider's mark and a text, inactive at first. The node is returned
    /// for showing and hiding, and the label comes back separately so that the caller can set its
    /// text.
    /// </summary>
    private static SceneObject ProviderMark(SceneObject card, string name, string textName, string provider, float x, float y, out Label text)
    {
        var o = Ui.Node(name, card, x, y, 290, 46, false);
        // the mark's text is its first child
        text = Ui.Text(o, textName, "", 24, 0, 230, 36, 22, Theme.Text, TextAlign.Left, true);
        o.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 23, Theme.Night);
            r.RoundRectLines(rect.x, rect.y, rect.width, rect.height, 23, 2, Theme.Gain);
        }));
        // Added after the text on purpose: code that takes the node's first child as the label
        // would get the picture if this came earlier.
        var m = Ui.Node(name + "Mark", o, -120, 0, 36, 36);
        m.AddComponent(new Painter((r, rect) => AccountsUi.PaintProviderMark(r, rect, provider)));
        return o;
    }

    /// <summary>
    /// Adds the windows that open over the profile: name and avatar editor, avatar grid, camera
    /// page, notices and provider sign-in. They go into the manager's fields, and the manager's
    /// methods decide when they appear.
    /// </summary>
    private static void BuildProfileOverlays(SceneObject card, ProfileUIManager pm, Engine e)
    {
        // name and avatar editor
        var edit = Overlay(card, "gmEditobj", "EDIT PROFILE", 780, 500);
        pm.gmEditobj = edit;
        // Overlay returns the dimming layer, not the framed card inside it. Controls go on the
        // card, so that they move with it, while the manager switches the layer.
        var editCard = edit["gmEditobjCard"];
        var img = Ui.Node("avatarEditImage", editCard, -230, -50, 180, 180);
        pm.avatarEditImage = img.AddComponent(new Image { sprite = AvatarArt.Sprite(0) });
        Ui.Button(editCard, "chooseAvatarButton", "CHOOSE AVATAR", -230, 95, 270, 62, Theme.Purple, pm.GameAvatarSelection, 24);
        Ui.Button(editCard, "profileTakePhotoButton", "TAKE A PHOTO", -230, 168, 270, 62, Theme.NavyLight, pm.TakePhoto, 24);
        pm.nameInput = AccountsUi.Field(editCard, "nameInput", "PLAYER NAME", "up to 17 letters", 130, -90, 400, AccountsUi.NameLimit);
        InputField.Chain(pm.onSaveClick, pm.nameInput);
        pm.editMessage = AccountsUi.Message(editCard, "editMessage", 130, -20, 420, Theme.Gold);
        Ui.Text(editCard, "nameRules", "Letters and digits, no blanks; names are\nkept in lower case and must be free.", 130, 40, 400, 60, 20, Theme.TextDim);
        var cancel = Ui.Button(editCard, "cancelButton", "CANCEL", 30, 168, 190, 66, Theme.NavyLight, pm.CancelButtonClicked, 26);
        // Leaving the layer runs the same method as the CANCEL button, so both ways out drop the
        // edit alike.
        Ui.Layer(edit, pm.CancelButtonClicked, cancel);
        Ui.Button(editCard, "saveButton", "SAVE", 235, 168, 190, 66, Theme.Gain.Darker(0.8f), pm.onSaveClick, 28);

        // built-in avatars
        var grid = Overlay(card, "gmAvatar", "CHOOSE AVATAR", 780, 500);
        pm.gmAvatar = grid;
        var gridCard = grid["gmAvatarCard"];
        var sel = grid.AddComponent(new AvatarSelection { profile = pm });
        // The references run both ways: the selection knows the profile it picks for, and the
        // profile can reach the selection.
        pm.avatarSelection = sel;
        // Uses larger cells than the sign-in page, about 129 wide and 163 apart, and its own name
        // prefix, so lookups by name do not mix up the two grids.
        sel.parent = AvatarGrid(gridCard, "profileAvatarGrid", "profileAvatar", 0, -30, 150, 160, go => sel.AvatarSelected(go));
        var done = Ui.Button(gridCard, "avatarBackButton", "DONE", 0, 190, 260, 70, Theme.Gain.Darker(0.8f), sel.BackButtonClicked, 28);
        // back to the editor, the typed name kept
        Ui.Layer(grid, sel.BackButtonClicked, done);

        // photo page
        var (photo, view) = CameraPage(card, "photoPanel", "profileCameraImage", "printPhotoButton", pm.PrintPhoto, pm.ClosePhoto);
        pm.photoPanel = photo;
        pm.cameraImage = view;

        pm.alertSpaceUsername = AccountsUi.Notice(card, "alertSpaceUsername", "NO BLANKS", "A player name cannot contain blanks.", Theme.Loss);
        pm.warning = AccountsUi.Notice(card, "warning", "SIGN-IN FAILED", "The sign-in did not go through.\nPlease try again.", Theme.Loss);
        pm.comingSoon = AccountsUi.Notice(card, "profileComingSoon", "COMING SOON", "", Theme.Cyan);
        // The notice is built with an empty text, and its label is fetched here so that the
        // manager can write one for the feature in question. The path relies on the notice naming
        // its parts after itself, so "profileComingSoon" has to change in all these places
        // together.
        pm.comingSoonText = pm.comingSoon["profileComingSoonCard"]["profileComingSoonText"].GetComponent<Label>();

        var ps = ProviderPanel(card, "profileSocial", out var email, out var password, out var title, out var login, out var close);
        // Works like the sign-in panel's provider page, but with a component of its own for
        // connecting from the profile. It has to exist before the listeners below, since they are
        // bound to its methods.
        var social = ps.AddComponent(new ProfileSocial { emailInput = email, passwordInput = password, title = title, engine = e });
        login.AddListener(social.LogIn);
        close.AddListener(social.Close);
        InputField.Chain(social.LogIn, email, password);
        pm.profileSocial = social;
    }

    /// <summary>A dimmed overlay over the profile card with its own framed card "NAME + Card" (hidden at first).</summary>
    private static SceneObject Overlay(SceneObject card, string name, string title, float w, float h)
    {
        var o = Ui.CardLayer(card, name, new Color(4, 4, 18, 170));
        var c = Ui.CentreOffset(card);
        // Centred on the card and then moved down by 10. The name plus "Card" is what
        // BuildProfileOverlays looks up to place its controls.
        var inner = Ui.Node(name + "Card", o, c.X, c.Y + 10, w, h);
        Ui.TitleOn(inner, inner.AddComponent(new PanelFrame { title = title }));
        return o;
    }
}
