using System.Globalization;
using System.Text.Json.Nodes;
using Karvex.Platform;
using P = Karvex.PlayerInfoController;

namespace Karvex;

/// <summary>Wall-clock moments of the economy (free credit, free spin) in 100 ns file-time ticks; tests replace it.</summary>
public static class EconomyClock
{
    public static Func<long> now = static () => MainPageUIManager.FileTimeNow();

    public const long TicksPerSecond = 10_000_000;
}

/// <summary>One run item of the shop: its key, price, over-limit word and texts.</summary>
public sealed record ShopItem(string key, int price, string overWord, string? successText, string? confirmText, string title);

/// <summary>
/// The shop: four run items bought with credits, the balance, the credit store, the skin group, the free-credit
/// timer and the way to the converter. The balance changes only through the server-synchronised operations of the
/// controller, and an item is counted only once the server accepted the balance that paid for it.
/// </summary>
public sealed class ShopUIManager : Component, ICreditPurchaseReceiver
{
    public static ShopUIManager? share;

    /// <summary>Held items at which buying stops (a purchase is allowed while at most 4 are held).</summary>
    public const int MaxHeld = 4;

    /// <summary>Price of the queen skin in the skin group.</summary>
    public const int SkinPrice = 25;

    public static readonly ShopItem[] items =
    {
        new("heart", 2, "HEARTS", "You successfully purchased a Heart", "This item is only usable on your next Run. \n Buy a Heart for 2 Credits?", "HEART"),
        new("shield", 1, "SHIELDS", "You successfully purchased a Shield", "This item is only usable on your next Run. \n Buy a Shield for 1 Credits?", "SHIELD"),
        new("rocket", 3, "ROCKETS", "You successfully purchased a Rocket", "This item is only usable on your next Run. \n Buy a Rocket for 3 Credits?", "ROCKET"),
        new("clock", 2, "CLOCKS", null, null, "CLOCK"),
    };

    public static ShopItem? Item(string key) => Array.Find(items, i => i.key == key);

    public SceneObject? uimanager;
    public ShopDetailPage? detailPage;
    public Label? clockItemCnt, heartItemCnt, rocketItemCnt, shieldItemCnt, credits, credit_coins, successText, overMessage, freeCreditTimmer;
    public SceneObject? lowCoinMessage, overTakeMessage, confirmationMessage, buyCredits, buySkins, main, heartDetail, rocketDetail, shieldDetail,
        successObj, deeplinkingobj;
    public Button? freeCreditButton;

    /// <summary>The item buttons, not usable while a purchase is waiting for the server (a double click buys once).</summary>
    public readonly List<Button> buyButtons = new();

    /// <summary>The skin group's unlock button and its state text.</summary>
    public Button? unlockSkinButton;
    public Label? skinStateText;

    /// <summary>The key of the purchase waiting for the server, or null.</summary>
    public string? pendingPurchase { get; private set; }

    private string shownCredits = "";
    private int shownHearts = -1, shownShields = -1, shownRockets = -1;
    private long shownTimerSecond = long.MinValue;

    protected override void Awake()
    {
        share = this;
        UpdateUI();
    }

    protected override void OnEnable()
    {
        // the server holds the balance: reload it every time the shop is shown
        Engine.share?.GetCreditFromAPI();
        // a shop opened by any way starts on its items (the main page's opener does the same through ShowShopInfo)
        ShowShopInfo();
    }

    /// <summary>The main page opened the shop.</summary>
    public void ShowShopInfo()
    {
        Show(buySkins, false);
        Show(buyCredits, false);
        Show(lowCoinMessage, false);
        Show(overTakeMessage, false);
        Show(main, true);
        UpdateUI();
    }

    public void UpdateUI()
    {
        SetText(clockItemCnt, "+" + Num(P.clocks));
        SetText(heartItemCnt, Num(P.hearts) + "/5");
        SetText(rocketItemCnt, Num(P.rockets) + "/5");
        SetText(shieldItemCnt, Num(P.shields) + "/5");
        SetText(credits, Engine.GetShortCoinFormat(P.coins));
        SetText(credit_coins, "0");
        shownCredits = "";
        shownHearts = shownShields = shownRockets = -1;
        RefreshSkinGroup();
    }

    protected internal override void Update()
    {
        if (shownHearts != P.hearts) { shownHearts = P.hearts; SetText(heartItemCnt, Num(P.hearts) + "/5"); }
        if (shownRockets != P.rockets) { shownRockets = P.rockets; SetText(rocketItemCnt, Num(P.rockets) + "/5"); }
        if (shownShields != P.shields) { shownShields = P.shields; SetText(shieldItemCnt, Num(P.shields) + "/5"); }
        var c = Engine.GetShortCoinFormat(P.coins);
        if (c != shownCredits)
        {
            shownCredits = c;
            SetText(credits, c);
            SetText(credit_coins, c);
        }
        UpdateFreeCreditTimer(EconomyClock.now());
        foreach (var b in buyButtons) b.interactable = pendingPurchase == null;
    }

    private const long Ready = long.MaxValue;

    /// <summary>The free-credit badge: "FREE" from 3,601 s after the last grant, else the time left of the hour.</summary>
    public void UpdateFreeCreditTimer(long nowTicks)
    {
        long elapsed = nowTicks - P.ads_time;
        // a grant time ahead of this clock (the server's clock leads) is not a free credit: its time left counts
        long second = elapsed >= 36_010_000_000L ? Ready : Math.Max(elapsed / EconomyClock.TicksPerSecond, -3600);
        if (second == shownTimerSecond) return;
        shownTimerSecond = second;
        if (second == Ready)
        {
            SetText(freeCreditTimmer, "FREE");
            if (freeCreditButton != null) freeCreditButton.interactable = true;
        }
        else
        {
            if (freeCreditButton != null) freeCreditButton.interactable = false;
            SetText(freeCreditTimmer, GetTimeString((int)Math.Max(0, 3600 - second)));
        }
    }

    /// <summary>Seconds as minutes and seconds: 3600 gives 60:00, 599 gives 09:59, 5 gives 00:05.</summary>
    public static string GetTimeString(int dTime)
    {
        int m = dTime / 60, s = dTime % 60;
        return (dTime < 600 ? "0" : "") + Num(m) + ":" + (s <= 9 ? "0" : "") + Num(s);
    }

    // ---- sub-panels ---------------------------------------------------------------------------------------------------

    public void ShowSkinGroup()
    {
        Show(buySkins, true);
        Show(main, false);
        RefreshSkinGroup();
    }

    public void CloseSkin()
    {
        Show(buySkins, false);
        Show(main, true);
    }

    /// <summary>True when the credit store was opened on its own (from the main page): closing it closes the shop.</summary>
    public bool creditsClosesShop;

    public void ShowCreditWindow()
    {
        creditsClosesShop = false;
        Show(main, true);
        Show(buyCredits, true);
    }

    public void CloseCredit()
    {
        Show(buyCredits, false);
        Show(main, true);
        if (creditsClosesShop)
        {
            creditsClosesShop = false;
            CloseShopUI();
        }
    }

    public void CloseShopUI()
    {
        var page = MainPageUIManager.share;
        if (page != null) page.ShopUIClosed();
        else gameObject.SetActive(false);
    }

    public void DetailVeiwClicked(string name)
    {
        var card = name switch
        {
            "heart" => heartDetail,
            "shield" => shieldDetail,
            "rocket" => rocketDetail,
            _ => null,
        };
        if (card == null) return;
        card.SetActive(true);
        card.GetComponent<ShopDetailPage>()?.DetailOpen(name);
    }

    public void ShowOverTakeErrorMessage(string iName)
    {
        Show(confirmationMessage, false);
        Show(overTakeMessage, true);
        SetText(overMessage, "You already have max <b>" + iName + "</b> for the next run!");
    }

    public void ShowLowCoinsErrorMessage()
    {
        Show(confirmationMessage, false);
        Show(lowCoinMessage, true);
    }

    public void FreeCreditButtonClicked()
    {
    }

    // ---- buying -------------------------------------------------------------------------------------------------------

    /// <summary>
    /// The purchase rule. The limit is tested first, then the balance; a purchase hands the price to the server
    /// and the item is counted when the server accepted the new balance. While it waits, no other item is bought.
    /// </summary>
    public void BuyItem(string item)
    {
        var it = Item(item);
        if (it != null && pendingPurchase == null)
        {
            int held = Held(item);
            if (held <= MaxHeld && P.coins >= it.price)
            {
                pendingPurchase = item;
                ShowSuccess("Buying a " + it.title[0] + it.title[1..].ToLowerInvariant() + "...");
                var e = Engine.share;
                if (e == null) Finish(it, false);
                else if (item == "clock") e.AddCreditWithServerData(-it.price, ok => Finish(it, ok));
                else e.updateShopping(new JsonObject { ["type"] = item, ["amount"] = -it.price }, ok => Finish(it, ok));
            }
            else if (held > MaxHeld) ShowOverTakeErrorMessage(it.overWord);
            else ShowLowCoinsErrorMessage();
        }
        P.save();
        UpdateUI();
        UpdateMainPage();
        Show(confirmationMessage, false);
    }

    private void Finish(ShopItem it, bool ok)
    {
        pendingPurchase = null;
        if (ok)
        {
            if (it.key == "clock")
            {
                P.clocks++;
                P.save();
            }
            ShowSuccess(it.successText ?? "You successfully purchased a Clock");
        }
        else
        {
            ShowSuccess("<color=#FF6070>The purchase did not go through</color>\nThe server could not be reached; no credits were taken.");
        }
        UpdateUI();
        UpdateMainPage();
    }

    private void ShowSuccess(string text)
    {
        Show(successObj, true);
        SetText(successText, text);
    }

    private static int Held(string item) => item switch
    {
        "heart" => P.hearts,
        "shield" => P.shields,
        "rocket" => P.rockets,
        "clock" => P.clocks,
        _ => 0,
    };

    private static void UpdateMainPage()
    {
        MainPageUIManager.share?.UpdateUIShow();
    }

    // ---- credit store and converter -------------------------------------------------------------------------------

    public void AddCredit(int amount)
    {
        Engine.share?.AddCreditWithServerData(amount);
        UpdateUI();
    }

    /// <summary>A pack bought from the shop's own store buttons.</summary>
    public void BuyCredits(int idx) => gameObject.GetComponent<IAPManager>()?.OnBtnPurchaseClicked("ShopUIManager", idx);

    public void BuyCreditCompleted(int val)
    {
        P.gStaticInfo.total_coins += val;
        Engine.share?.AddCreditWithServerData(val);
        P.save();
        Engine.share?.SendSaveLoginRequest(P.username);
        UpdateUI();
    }

    /// <summary>The exchange button: the converter for a signed-in account, else the sign-in panel.</summary>
    public void ExchangeButtonClicked()
    {
        var e = Engine.share;
        if (e == null) return;
        if (e.loginMode)
        {
            // the converter belongs to the main page; without the partner room, the shop's own partner-wallet card
            Show(MainPageUIManager.share?.converterManager ?? deeplinkingobj, true);
        }
        else Show(e.LGManager, true);
    }


    // ---- skin group -----------------------------------------------------------------------------------------------------

    /// <summary>Unlocks the queen for <see cref="SkinPrice"/> credits, once the server accepted the new balance.</summary>
    public void UnlockSkinClicked()
    {
        if (P.gStaticInfo.skinState != 0 || pendingPurchase != null) return;
        if (P.coins < SkinPrice)
        {
            ShowLowCoinsErrorMessage();
            return;
        }
        pendingPurchase = "skin";
        RefreshSkinGroup();
        Engine.share?.AddCreditWithServerData(-SkinPrice, ok =>
        {
            pendingPurchase = null;
            if (ok)
            {
                P.gStaticInfo.skinState = 1;
                P.save();
                ShowSuccess("The Queen of the Street is yours!");
            }
            else ShowSuccess("<color=#FF6070>The unlock did not go through</color>\nThe server could not be reached; no credits were taken.");
            RefreshSkinGroup();
            UpdateUI();
        });
    }

    private void RefreshSkinGroup()
    {
        bool owned = P.gStaticInfo.skinState != 0;
        if (unlockSkinButton != null)
        {
            unlockSkinButton.gameObject.SetActive(!owned);
            unlockSkinButton.interactable = pendingPurchase == null;
        }
        SetText(skinStateText, owned ? "<color=#2ED678><b>UNLOCKED</b></color>" : "Unlock for <color=#FFC42E><b>" + SkinPrice + " Credits</b></color>");
    }

    // ---- helpers --------------------------------------------------------------------------------------------------------

    private static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    private static void SetText(Label? l, string text)
    {
        if (l != null) l.text = text;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The purchase confirmation dialog of the heart, shield and rocket.</summary>
public sealed class UIBuyConfirmation : Component
{
    public Label? confirmationText;
    public ShopUIManager? shopManager;

    /// <summary>0 heart, 1 shield, 2 rocket.</summary>
    public int curselType;

    private static readonly string[] keys = { "heart", "shield", "rocket" };

    public void ConfirmationClicked(string itemName)
    {
        int idx = Array.IndexOf(keys, itemName);
        if (idx < 0) return;
        curselType = idx;
        if (confirmationText != null) confirmationText.text = ShopUIManager.Item(itemName)!.confirmText!;
        gameObject.SetActive(true);
    }

    public void BuyButtonClicked()
    {
        if (curselType < 0 || curselType > 2) return;
        shopManager?.BuyItem(keys[curselType]);
    }

    public void CancelButtonClicked() => gameObject.SetActive(false);
}

/// <summary>An item's description card.</summary>
public sealed class ShopDetailPage : Component
{
    public Image? img;
    public Label? txtScript;
    public Label? titleScript;

    /// <summary>Pictures and descriptions in the order heart, shield, rocket.</summary>
    public Sprite[] items = Array.Empty<Sprite>();
    public List<string> itemsDesc = new();

    public void DetailOpen(string info)
    {
        int idx = info switch
        {
            "heart" => 0,
            "shield" => 1,
            "rocket" => 2,
            _ => -1,
        };
        if (idx < 0) return;
        if (titleScript != null) titleScript.text = idx switch { 0 => "HEART", 1 => "SHIELD", _ => "ROCKET" };
        if (img != null && idx < items.Length) img.sprite = items[idx];
        if (txtScript != null && idx < itemsDesc.Count) txtScript.text = itemsDesc[idx];
    }

    public void CloseDetailPage() => gameObject.SetActive(false);
}
