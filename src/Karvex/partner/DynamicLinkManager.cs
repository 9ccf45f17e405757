using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The dynamic-link service: builds the player's referral link and hears links that opened the game. An
/// invitation link that opened the game is reported to the game server, which rewards the player who shared it.
/// </summary>
public sealed class DynamicLinkManager : Component
{
    public static DynamicLinkManager share = null!;

    public string kDomainUriPrefix = "";
    public string dependencyStatus = "UnavailableOther";
    public bool firebaseInitialized;

    protected override void Awake()
    {
        share = this;
        RestApi.referralLinkSource = GetReferralLink;
    }

    protected internal override void Start()
    {
        if (kDomainUriPrefix.Length == 0) kDomainUriPrefix = Platform.Platform.Settings.dynamicLinkDomain;
        var service = Platform.Platform.DynamicLinks;
        if (service == null)
        {
            Log.Write("::_DynamicLinkManager no dynamic-link service on this platform");
            return;
        }
        service.CheckDependencies(status =>
        {
            dependencyStatus = status;
            if (status == "available")
            {
                service.LinkReceived += OnDynamicLink;
                firebaseInitialized = true;
            }
            else
            {
                Log.Write("::_DynamicLinkManager Could not resolve all dependencies: " + status);
            }
        });
    }

    protected override void OnDestroy()
    {
        if (firebaseInitialized && Platform.Platform.DynamicLinks is { } service) service.LinkReceived -= OnDynamicLink;
        if (RestApi.referralLinkSource == GetReferralLink) RestApi.referralLinkSource = null;
    }

    /// <summary>The link's parts: the one deep-link target of every player, the domain, the app identifiers.</summary>
    public (string link, string domain, string android, string ios) CreateDynamicLinkComponents(string userId)
    {
        var s = Platform.Platform.Settings;
        return (s.deepLinkTarget, kDomainUriPrefix.Length > 0 ? kDomainUriPrefix : s.dynamicLinkDomain, s.applicationIdentifier, s.iosBundleId);
    }

    private string LongLink()
    {
        var service = Platform.Platform.DynamicLinks;
        if (service == null) return "";
        var c = CreateDynamicLinkComponents(PlayerInfoController.gStaticInfo.emailAdd);
        return service.BuildLongLink(c.domain, c.link, c.android, c.ios);
    }

    /// <summary>The player's referral link: the long link + "referral" + the player's record id.</summary>
    public string GetReferralLink() => LongLink() + "referral" + PlayerInfoController.gStaticInfo.dataId;

    /// <summary>The link of an invitation mail.</summary>
    public string GetInvitationLink() => LongLink() + "invite";

    public void OnDynamicLink(string url)
    {
        if (string.IsNullOrEmpty(url) || !url.Contains("invite", StringComparison.Ordinal)) return;
        if (url.Length > DeepLinkReceiver.MaxLink)
        {
            Log.Write("::_DynamicLinkManager an oversized link is ignored");
            return;
        }
        var inviter = url.Replace(Platform.Platform.Settings.deepLinkTarget + "invite", "", StringComparison.Ordinal);
        Engine.SendPacket(new System.Text.Json.Nodes.JsonObject { ["type"] = (int)MESSAGE_TYPE.MT_INVITE_REWARD, ["inviter"] = inviter });
    }
}
