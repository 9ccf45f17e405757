using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>
/// The profile panel: name, balance, rank, best score, statistics, avatar and the connected provider; the name
/// and avatar editor, the own photo, the switch to a guest, the log-out and the jumps to the credit store, the
/// referral panel and the partner converter.
/// </summary>
public sealed class ProfileUIManager : Component
{
    public static ProfileUIManager? share;

    public Label? gold_text, rankText, goldText, gamePointText, gameID, nameText, totalcoinsCollect, totalMinsRun, longestRun, winLossCnt, fbNameText, googleText;
    public InputField? nameInput;

    /// <summary>The account's e-mail, or what kind of account it is without one.</summary>
    public Label? emailText;
    public int prevAvatar;
    public SceneObject? gmEditobj, gmAvatar, photoPanel, alertSpaceUsername, warning, deeplinkingobj, comingSoon;
    public Label? comingSoonText;
    public Image? AvatarImage, avatarEditImage;
    public CameraView? cameraImage;
    public ICamera? wTexture;
    public MainPageUIManager? muimanager;
    public SceneObject? referralLinkManager;
    public SceneObject? shopUI;
    public Button? buttonSwitch, buttonLogout, buttonLogin;
    public SceneObject? waxState, twitterState, googleState, facebookState;
    public string socialString = "";
    public AvatarSelection? avatarSelection;
    public Label? editMessage;
    public Engine? engine;
    public GoogleLogin? googleLogin;
    public FaceBookLogin? faceBookLogin;
    public ProfileSocial? profileSocial;

    private Engine E => engine ?? Engine.share;

    protected override void Awake()
    {
        share = this;
        if (nameInput != null) nameInput.characterLimit = AccountsUi.NameLimit;
        Engine.onSocialLoginState = LoginSuccessed;
    }

    protected override void OnEnable()
    {
        prevAvatar = P.avatar_id;
        UpdateAvatar();
        ShowProfileUI();
    }

    // ---- texts --------------------------------------------------------------------------------------------------

    /// <summary>Minutes (with a leading 0 below 10 minutes) and seconds: 65 gives 01:05, 7200 gives 120:00.</summary>
    public static string GetTimeString(int time)
    {
        int minutes = time / 60, seconds = time % 60;
        var m = minutes.ToString(CultureInfo.InvariantCulture);
        return (time < 600 ? "0" : "") + m + (seconds < 10 ? ":0" : ":") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private static void Set(Label? l, string text)
    {
        if (l != null && l.text != text) l.text = text;
    }

    private void FillLabels()
    {
        var coins = Engine.GetShortCoinFormat(P.coins);
        Set(goldText, coins);
        Set(gold_text, coins);
        Set(nameText, P.username);
        var s = P.gStaticInfo;
        Set(emailText, P.email.Length > 0 ? P.email
            : s.loginMode == (int)LOGIN_MODE.LM_GOOGLE && s.googleAddress.Length > 0 ? "Google account"
            : s.loginMode == (int)LOGIN_MODE.LM_FACEBOOK && s.fbAddress.Length > 0 ? "Facebook account" : "Guest account");
        Set(rankText, Engine.GetCoinFormat(P.rank));
        Set(gamePointText, Engine.GetCoinFormat(P.score));
        var id = Platform.Platform.Device.deviceUniqueIdentifier;
        if (id.Length > 20) Set(gameID, id[..20]);
        Set(totalcoinsCollect, Engine.GetCoinFormat(P.coins_collected));
        Set(totalMinsRun, GetTimeString(P.gStaticInfo.total_time));
        Set(longestRun, GetTimeString(P.run_time));
    }

    public void ShowProfileUI()
    {
        FillLabels();
        var s = P.gStaticInfo;
        Set(winLossCnt, "<color=green>" + s.win + "</color> / <color=red> " + s.lose + "</color>");
        nameInput?.SetText(P.username);
    }

    protected internal override void Update()
    {
        FillLabels();
        // a sign-in, a photo or a choice elsewhere changes the avatar while the panel is open
        if (shownAvatar != (P.customAvatar, P.avatar_id, Engine.avatarImg?.id ?? 0)) UpdateAvatar();
        var s = P.gStaticInfo;
        // the connected provider is the path of the last sign-in: the game's own id is the server's id of the
        // account, never the provider's, so the marks follow the provider path and its id
        bool google = s.loginMode == (int)LOGIN_MODE.LM_GOOGLE && s.googleAddress.Length > 0;
        bool facebook = s.loginMode == (int)LOGIN_MODE.LM_FACEBOOK && s.fbAddress.Length > 0;
        if (google && googleState != null && !googleState.activeSelf)
        {
            googleState.SetActive(true);
            facebookState?.SetActive(false);
            Set(googleText, P.username);
        }
        else if (!google && facebook && facebookState != null && !facebookState.activeSelf)
        {
            googleState?.SetActive(false);
            facebookState.SetActive(true);
            Set(fbNameText, P.username);
        }
        else if (!google && !facebook)
        {
            googleState?.SetActive(false);
            facebookState?.SetActive(false);
            Set(googleText, "");
            Set(fbNameText, "");
        }
        bool signedIn = E.loginMode;
        buttonSwitch?.gameObject.SetActive(!signedIn);
        buttonLogout?.gameObject.SetActive(signedIn);
        // without an e-mail account the player can always log in or register one
        buttonLogin?.gameObject.SetActive(P.email.Length == 0);
    }

    // ---- avatar ------------------------------------------------------------------------------------------------

    private (int custom, int id, int picture) shownAvatar = (-1, -1, -1);

    public void UpdateAvatar()
    {
        shownAvatar = (P.customAvatar, P.avatar_id, Engine.avatarImg?.id ?? 0);
        Sprite sp = P.customAvatar == 1 && Engine.avatarImg != null ? AvatarArt.PhotoSprite(Engine.avatarImg) : AvatarArt.Sprite(P.avatar_id);
        if (AvatarImage != null) AvatarImage.sprite = sp;
        if (avatarEditImage != null) avatarEditImage.sprite = sp;
    }

    public void EditProfileClicked()
    {
        gmEditobj?.SetActive(true);
        nameInput?.SetText(P.username);
        if (editMessage != null) editMessage.text = "";
        prevAvatar = P.avatar_id;
        nameInput?.Focus();
    }

    public void CancelButtonClicked()
    {
        P.gStaticInfo.avatarId = prevAvatar;
        P.avatar_id = prevAvatar;
        UpdateAvatar();
        gmEditobj?.SetActive(false);
    }

    public void GameAvatarSelection()
    {
        P.customAvatar = 0;
        gmAvatar?.SetActive(true);
        avatarSelection?.InitAvatarSelection(P.avatar_id);
    }

    /// <summary>The grid's back button: both pictures show the built-in avatar, the server hears of it (code 111).</summary>
    public void saveAvatar()
    {
        var sp = AvatarArt.Sprite(P.avatar_id);
        if (AvatarImage != null) AvatarImage.sprite = sp;
        if (avatarEditImage != null) avatarEditImage.sprite = sp;
        P.gStaticInfo.avatarId = P.avatar_id;
        Engine.SendPacket(new JsonObject { ["type"] = 111, ["username"] = P.username, ["avatar_id"] = P.avatar_id });
    }

    // ---- name --------------------------------------------------------------------------------------------------

    public void onSaveClick()
    {
        prevAvatar = P.gStaticInfo.avatarId;
        var name = nameInput?.text ?? "";
        if (name.Length == 0)
        {
            if (editMessage != null) editMessage.text = "Type a player name.";
            return;
        }
        if (name.Contains(' ', StringComparison.Ordinal))
        {
            alertSpaceUsername?.SetActive(true);
            return;
        }
        if (name == P.username)
        {
            gmEditobj?.SetActive(false);
            return;
        }
        if (editMessage != null) editMessage.text = "Checking the name...";
        StartNameChange(E, name.ToLowerInvariant(), this);
    }

    /// <summary>
    /// The name check: a name the REST service does not know is free and the rename starts (the local name changes
    /// when the game server confirms it); a taken one shows the same-user alert.
    /// </summary>
    internal static void StartNameChange(Engine e, string lower, ProfileUIManager? screen)
    {
        GameTask.Run(async () =>
        {
            var r = await RestApi.GetUser(lower);
            if (r.isNetworkError)
            {
                Log.Write("::_ProfileUIManager CheckNameSync error " + RestApi.ErrorText(r));
                if (screen?.editMessage != null) screen.editMessage.text = "The name cannot be checked now (no connection).";
                return;
            }
            if (RestApi.NoRecord(r))
            {
                if (P.customAvatar == 1) e.PostImageToPhp(P.gStaticInfo.emailAdd);
                screen?.gmEditobj?.SetActive(false);
                if (screen?.editMessage != null) screen.editMessage.text = "";
                e.updateUsernameAPI(lower);
                return;
            }
            if (screen?.editMessage != null) screen.editMessage.text = "";
            e.sameUserAlert?.SetActive(true);
        }, "ProfileUIManager CheckNameSync");
    }

    // ---- photo -------------------------------------------------------------------------------------------------

    public void TakePhoto()
    {
        if (cameraImage != null) wTexture = cameraImage.Open(photoPanel);
    }

    public void PrintPhoto()
    {
        var stored = cameraImage?.Capture(wTexture);
        if (stored == null) return;
        var sp = AvatarArt.PhotoSprite(stored);
        if (avatarEditImage != null) avatarEditImage.sprite = sp;
        if (AvatarImage != null) AvatarImage.sprite = sp;
        photoPanel?.SetActive(false);
        P.save();
        PostImageToPhp();
    }

    public void ClosePhoto()
    {
        (wTexture ?? Platform.Platform.Camera).Stop();
        photoPanel?.SetActive(false);
    }

    /// <summary>The upload with the signed-in identity (the user name for a guest without one).</summary>
    public void PostImageToPhp()
    {
        var id = P.gStaticInfo.emailAdd;
        E.PostImageToPhp(string.IsNullOrEmpty(id) ? P.email : id);
    }

    /// <summary>
    /// Turns a picture a quarter: the result is h wide and w high; pixel k of the source (or N-1-k when clockwise)
    /// goes to (i + 1) x h - j - 1 for row j, column i.
    /// </summary>
    public static Picture rotateTexture(Picture originalTexture, bool clockwise)
    {
        int w = originalTexture.width, h = originalTexture.height, n = w * h;
        var src = originalTexture.pixels;
        var dst = new byte[src.Length];
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int k = clockwise ? n - 1 - (j * w + i) : j * w + i;
                int d = (i + 1) * h - j - 1;
                Array.Copy(src, k * 4, dst, d * 4, 4);
            }
        }
        return new Picture(h, w, dst);
    }

    // ---- sign-in -----------------------------------------------------------------------------------------------

    public void LoginSuccessed(bool state)
    {
        if (!state)
        {
            warning?.SetActive(true);
            return;
        }
        switch (socialString)
        {
            case "google":
                googleState?.SetActive(true);
                Set(googleText, nameText?.text ?? P.username);
                break;
            case "facebook":
                facebookState?.SetActive(true);
                Set(fbNameText, nameText?.text ?? P.username);
                break;
            case "wax":
                waxState?.SetActive(true);
                break;
            case "twitter":
                twitterState?.SetActive(true);
                break;
        }
    }

    public void SwitchToGuest()
    {
        E.GuestSignIn(fromProfile: true);
        googleState?.SetActive(false);
        facebookState?.SetActive(false);
    }

    public void onLogoutClick()
    {
        P.tutorialPassed = false;
        foreach (var p in Platform.Platform.SignIn.Values) p.SignOut();
        E.restartGame();
    }

    /// <summary>The connect buttons: the provider's sign-in, whose success shows its mark here.</summary>
    public void ConnectGoogleClicked()
    {
        socialString = "google";
        googleLogin?.GoogleLoginBtnOnClick();
    }

    public void ConnectFacebookClicked()
    {
        socialString = "facebook";
        faceBookLogin?.FaceBookLoginClicked();
    }

    /// <summary>The e-mail account connect: the profile's provider panel.</summary>
    public void ConnectEmailClicked() => profileSocial?.ShowLoginMethod("wax");

    /// <summary>Log in or create an account (a guest): the account dialog.</summary>
    public void LoginClicked() => AccountManager.share?.Open();

    // ---- jumps ---------------------------------------------------------------------------------------------------

    /// <summary>The credit store of the shop: the profile gives way to it.</summary>
    public void onInAppPurchaseClick()
    {
        var page = muimanager ?? MainPageUIManager.share;
        if (page?.showCreditWindow == null)
        {
            ComingSoon("The credit store opens here soon.");
            return;
        }
        page.CloseProfileUI();
        page.onInAppPurchaseClick();
    }

    public void ReferralLinkButtonClicked()
    {
        if (!E.loginMode)
        {
            OpenSignIn();
            return;
        }
        (referralLinkManager ?? E.referralPanel)?.SetActive(true);
    }

    public void ExchangeButtonClicked()
    {
        if (!E.loginMode)
        {
            OpenSignIn();
            return;
        }
        var page = muimanager ?? MainPageUIManager.share;
        if (page == null) return;
        page.CloseProfileUI();
        page.ConverterButtonClicked();
    }

    private static void OpenSignIn()
    {
        if (LoginManager.share != null) LoginManager.share.Open();
        else Engine.share.LGManager?.SetActive(true);
    }

    private void ComingSoon(string text)
    {
        if (comingSoonText != null) comingSoonText.text = text;
        comingSoon?.SetActive(true);
    }

    public void FaceBookConnectionClicked() => Open(Platform.Platform.Settings.facebookHomePage);

    public void TwitterConnectClicked() => Open(Platform.Platform.Settings.twitterHomePage);

    public void GoogleConnectClicked() => Open(Platform.Platform.Settings.googleHomePage);

    public void InstagramConnectClicked() => Open(Platform.Platform.Settings.instagramHomePage);

    public void WAXConnectClicked() => Open(Platform.Platform.Settings.partnerPaymentSite);

    private static void Open(string url)
    {
        try
        {
            Platform.Platform.Browser.OpenURL(url);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Write("::_ProfileUIManager open " + e.GetType().Name);
        }
    }

    /// <summary>The panel's close button: through the main page, which keeps track of its panels.</summary>
    public void CloseClicked()
    {
        var page = muimanager ?? MainPageUIManager.share;
        if (page != null) page.CloseProfileUI();
        else gameObject.SetActive(false);
    }
}

/// <summary>The built-in avatar grid of the profile: the choice is the profile's avatar_id, saved at once.</summary>
public sealed class AvatarSelection : Component
{
    public int curselAvatar;
    public SceneObject? parent;
    public SceneObject? curSelobj;
    public ProfileUIManager? profile;

    public void InitAvatarSelection(int idx)
    {
        curselAvatar = idx;
        curSelobj = AvatarGridRules.Select(parent, idx) ?? curSelobj;
    }

    public void AvatarSelected(SceneObject gmobj)
    {
        int idx = GetIdx(gmobj.name);
        curselAvatar = idx;
        curSelobj = AvatarGridRules.Move(parent, curSelobj, idx, gmobj);
        P.avatar_id = idx;
        P.save();
        (profile ?? ProfileUIManager.share)?.UpdateAvatar();
    }

    public int GetIdx(string name) => AvatarGridRules.IndexOf(parent, name);

    public void BackButtonClicked()
    {
        (profile ?? ProfileUIManager.share)?.saveAvatar();
        gameObject.SetActive(false);
    }

}

/// <summary>Marks a button of the avatar grid.</summary>
public sealed class AvatarObj : Component
{
}
