using Karvex.Platform;

namespace Karvex;

/// <summary>
/// Keeps the main page's button bar current: the profile picture (the own photo when one is set, else the built-in
/// avatar picture) and the credit count in the thousands-separated format.
/// </summary>
public sealed class UIMainPageButtonGroup : Component
{
    public static UIMainPageButtonGroup share = null!;

    /// <summary>The picture drawn in the avatar frame of the bar.</summary>
    public Image? profileImage;
    public Label? creditCount;
    public bool initialized;

    /// <summary>The built-in avatar pictures, by avatar id.</summary>
    public Sprite[] avatarImages = Array.Empty<Sprite>();

    private int shownCoins = int.MinValue;
    private readonly CountUp coinCounter = new();
    private Picture? shownPhoto;
    private int shownAvatar = int.MinValue;
    private Sprite? photoSprite;

    protected override void Awake()
    {
        share = this;
    }

    // the bar shows the balance as it is when the page comes into view; later changes count
    protected override void OnEnable() => coinCounter.Jump(PlayerInfoController.coins);

    protected internal override void Update()
    {
        if (PlayerInfoController.gStaticInfo == null) return;
        initialized = true;
        // a changed balance counts to its new value
        if (creditCount != null)
        {
            coinCounter.Set(PlayerInfoController.coins);
            int now = (int)coinCounter.Current();
            if (now != shownCoins)
            {
                shownCoins = now;
                creditCount.text = Engine.GetShortCoinFormat(shownCoins);
            }
        }
        if (profileImage == null) return;
        if (PlayerInfoController.customAvatar == 1 && Engine.avatarImg != null)
        {
            if (!ReferenceEquals(shownPhoto, Engine.avatarImg))
            {
                shownPhoto = Engine.avatarImg;
                photoSprite = new Sprite("ownPhoto", shownPhoto);
                shownAvatar = int.MinValue;
            }
            profileImage.sprite = photoSprite;
            return;
        }
        shownPhoto = null;
        int id = PlayerInfoController.avatar_id;
        if (id == shownAvatar || avatarImages.Length == 0) return;
        shownAvatar = id;
        profileImage.sprite = avatarImages[Math.Abs(id) % avatarImages.Length];
    }
}
