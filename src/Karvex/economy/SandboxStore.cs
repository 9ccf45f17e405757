using System.Numerics;
using Karvex.Platform;

namespace Karvex;

/// <summary>
/// The store's in-app purchase service on this machine: a test store that takes no money. A purchase opens a
/// dialog in the game window, clearly labelled as a test, whose Buy button answers "complete" and whose Cancel
/// button answers "failed" through the same callbacks a real store would use. Consumed purchases are recorded.
/// </summary>
public sealed class SandboxStore : Component, IStoreService
{
    public const string Banner = "TEST STORE - no real money";

    private readonly HashSet<string> products = new(StringComparer.Ordinal);
    private string? pendingProduct;
    private Action<string, PurchaseResult, string>? pendingAnswer;
    private Label? productText;

    /// <summary>Purchases the game answered as processed ("complete"), in order.</summary>
    public readonly List<string> consumed = new();

    public bool isInitialized { get; private set; }

    /// <summary>The product of the open dialog, or null.</summary>
    public string? pendingPurchase => pendingProduct;

    public void Initialize(IReadOnlyList<string> productIds, Action<bool, string> onInitialized)
    {
        products.Clear();
        foreach (var id in productIds) products.Add(id);
        isInitialized = true;
        onInitialized(true, "");
    }

    public void Purchase(string productId, Action<string, PurchaseResult, string> onResult)
    {
        if (!isInitialized || !products.Contains(productId))
        {
            onResult(productId, PurchaseResult.Failed, "unknown product");
            return;
        }
        if (pendingProduct != null)
        {
            onResult(productId, PurchaseResult.Failed, "another purchase is open");
            return;
        }
        pendingProduct = productId;
        pendingAnswer = onResult;
        if (productText != null)
            productText.text = "Buy <color=#FFC42E><b>" + CreditsOf(productId) + " credits</b></color>\n(" + productId + ")";
        gameObject.SetActive(true);
    }

    /// <summary>The game's answer "complete" for a processed purchase.</summary>
    public void ConfirmPurchase(string productId) => consumed.Add(productId);

    /// <summary>The dialog's Buy button. The store's own server (the game server's sandbox store) records the
    /// purchase's receipt and pays the pack, as a real store's receipt would be checked; only then is the purchase
    /// answered "complete". A refusal or no answer makes it "failed".</summary>
    public void Buy()
    {
        var id = pendingProduct;
        if (id == null || buying) return;
        buying = true;
        _ = BuyAsync(id);
    }

    private bool buying;

    private async Task BuyAsync(string id)
    {
        try
        {
            var r = await RestApi.PostForm(RestApi.Url("store/purchase"),
                new RestApi.Form().Add("username", PlayerInfoController.username).Add("product", id));
            if (pendingProduct != id) return;
            if (!r.ok)
            {
                Log.Write("::_SandboxStore purchase refused by the store's server " + RestApi.ErrorText(r));
                Answer(PurchaseResult.Failed, "the store's server did not confirm the purchase");
                return;
            }
            Answer(PurchaseResult.Complete, "");
        }
        finally
        {
            buying = false;
        }
    }

    /// <summary>The dialog's Cancel button.</summary>
    public void Cancel() => Answer(PurchaseResult.Failed, "cancelled by the player");

    private void Answer(PurchaseResult result, string reason)
    {
        var id = pendingProduct;
        var answer = pendingAnswer;
        pendingProduct = null;
        pendingAnswer = null;
        gameObject.SetActive(false);
        if (id != null) answer?.Invoke(id, result, reason);
    }

    private static string CreditsOf(string productId) => productId.StartsWith("credit", StringComparison.Ordinal) ? productId[6..] : "?";

    /// <summary>Builds the dialog (hidden) as a child of the root, above everything else.</summary>
    public static SandboxStore Build(SceneObject root)
    {
        var screen = Ui.Screen("sandboxStoreDialog", root, DrawLayers.Sandbox, false);
        Ui.Dimmer(screen, new Color(2, 2, 12, 200));
        var store = screen.AddComponent(new SandboxStore());

        var card = Ui.Node("sandboxStoreCard", screen, 0, 0, 560, 360);
        card.AddComponent(new PanelFrame { top = new Color(40, 44, 58), bottom = new Color(22, 24, 34), edge = new Color(255, 150, 40) });

        // hazard stripe: this is a test service
        var stripe = Ui.Node("sandboxStoreStripe", card, 0, -140, 520, 48);
        stripe.AddComponent(new Painter((r, rect) =>
        {
            r.RoundRect(rect.x, rect.y, rect.width, rect.height, 12, new Color(255, 186, 40));
            r.PushClip(rect.Inset(2));
            for (float x = rect.x - rect.height; x < rect.xMax; x += 36)
                r.Triangle(new Vector2(x, rect.yMax), new Vector2(x + 18, rect.y), new Vector2(x + 36, rect.y), new Color(30, 30, 30, 70));
            r.PopClip();
        }));
        Ui.Text(stripe, "sandboxStoreBanner", Banner, 0, 0, 500, 44, 28, new Color(24, 20, 10), bold: true);

        store.productText = Ui.Text(card, "sandboxStoreProduct", "", 0, -40, 480, 110, 32, Theme.Text);
        Ui.Text(card, "sandboxStoreNote", "Sandbox purchase: nothing is charged.", 0, 40, 480, 36, 22, Theme.TextDim);
        Ui.Button(card, "sandboxBuyButton", "Buy", -120, 120, 200, 72, Theme.Gain.Darker(0.85f), store.Buy);
        var cancel = Ui.Button(card, "sandboxCancelButton", "Cancel", 120, 120, 200, 72, Theme.Loss.Darker(0.9f), store.Cancel);
        screen.AddComponent(new BackAction { onBack = store.Cancel, safeButton = cancel });
        return store;
    }
}
