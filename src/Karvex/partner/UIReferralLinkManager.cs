using Karvex.Platform;

namespace Karvex;

/// <summary>The referral-link panel: the player's link, to copy or to share by mail.</summary>
public sealed class UIReferralLinkManager : Component
{
    public static UIReferralLinkManager share = null!;

    public SceneObject? linkcopy;
    public Label? referralLink;

    protected override void Awake() => share = this;

    protected override void OnEnable()
    {
        linkcopy?.SetActive(false);
        GenerateUniqueReferralLink();
    }

    public void GenerateUniqueReferralLink()
    {
        if (DynamicLinkManager.share == null || referralLink == null) return;
        referralLink.text = DynamicLinkManager.share.GetReferralLink();
        Log.Write("::_UIReferralLinkManager referral link " + referralLink.text);
    }

    public void CopyButtonClicked()
    {
        Platform.Platform.Clipboard.SetText(referralLink?.text ?? "");
        linkcopy?.SetActive(false);
        linkcopy?.SetActive(true);
    }

    /// <summary>Opens a mail with the link, to send to a friend.</summary>
    public void ShareButtonClicked()
    {
        var link = referralLink?.text ?? "";
        if (link.Length == 0) return;
        Platform.Platform.Browser.OpenURL("mailto:?subject=" + Uri.EscapeDataString("Race me in Karvex")
            + "&body=" + Uri.EscapeDataString("Start Karvex through my link and we both get going: " + link));
    }

    public void DoneButtonClicked()
    {
        CopyButtonClicked();
        gameObject.SetActive(false);
    }

    /// <summary>Closing is wired in the scene.</summary>
    public void CloseButtonClicked()
    {
    }
}

/// <summary>A notice that hides itself 3 seconds after it is shown.</summary>
public sealed class LinkState : Component
{
    public bool isstart;
    public float startTime;

    protected override void OnEnable()
    {
        isstart = true;
        startTime = Time.time;
    }

    protected internal override void Update()
    {
        if (isstart && Time.time - startTime > 3f)
        {
            isstart = false;
            gameObject.SetActive(false);
        }
    }
}
