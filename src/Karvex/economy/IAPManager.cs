using Karvex.Platform;

namespace Karvex;

/// <summary>Receives bought credits routed to the shop ("ShopUIManager" origin): the shop's BuyCreditCompleted.</summary>
public interface ICreditPurchaseReceiver
{
    void BuyCreditCompleted(int val);
}

/// <summary>
/// The in-app purchase of the three consumable credit packs. Carried by the shop's and the credit store's scene
/// objects; the store controller, the product list and the origin of the purchase in progress are shared.
/// </summary>
public sealed class IAPManager : Component
{
    /// <summary>The store the products are registered with.</summary>
    public const string StoreName = "GooglePlay";

    /// <summary>The purchase service once initialisation succeeded; null until then.</summary>
    public static IStoreService? storeController;

    /// <summary>Product ids by pack index.</summary>
    public static readonly string[] sProductIds = { "credit50", "credit200", "credit500" };

    /// <summary>Origin tag of the purchase in progress ("InAppPurchaseUI", "ShopUIManager").</summary>
    public static string activity = "";

    private static IStoreService? initializing;

    protected override void Awake()
    {
        var store = Platform.Platform.Store;
        if (store == null) return;
        // one initialisation per store; a new game brings a new store
        if (ReferenceEquals(storeController, store) || ReferenceEquals(initializing, store)) return;
        storeController = null;
        activity = "";
        InitializePurchasing(store);
    }

    private static void InitializePurchasing(IStoreService store)
    {
        initializing = store;
        store.Initialize(sProductIds, (ok, reason) =>
        {
            if (!ReferenceEquals(initializing, store)) return;
            initializing = null;
            if (ok) storeController = store;
            else Log.Write("::_IAPManager OnInitializeFailed " + reason);
        });
    }

    /// <summary>A pack button: keeps the origin, then starts the purchase of pack <paramref name="index"/>.</summary>
    public void OnBtnPurchaseClicked(string a, int index)
    {
        activity = a;
        var store = storeController;
        if (store == null) return;
        if (index < 0 || index >= sProductIds.Length)
        {
            Log.Write("::_IAPManager OnBtnPurchaseClicked no pack " + index);
            return;
        }
        store.Purchase(sProductIds[index], OnPurchaseAnswer);
    }

    private void OnPurchaseAnswer(string productId, PurchaseResult result, string reason)
    {
        switch (result)
        {
            case PurchaseResult.Complete:
                ProcessPurchase(productId);
                break;
            case PurchaseResult.Failed:
                Log.Write("::_IAPManager OnPurchaseFailed " + productId + " " + reason);
                break;
        }
    }

    /// <summary>A purchase to process: grants its credits and always answers "complete", so it is consumed at once.</summary>
    public PurchaseResult ProcessPurchase(string productId)
    {
        if (productId == sProductIds[0]) AddCredit(50);
        else if (productId == sProductIds[1]) AddCredit(200);
        else if (productId == sProductIds[2]) AddCredit(500);
        (storeController as SandboxStore)?.ConfirmPurchase(productId);
        return PurchaseResult.Complete;
    }

    /// <summary>Routes bought credits by the origin of the last pack button pressed.</summary>
    public void AddCredit(int val)
    {
        if (activity == "InAppPurchaseUI")
        {
            Engine.share?.IAP(val);
        }
        else if (activity == "ShopUIManager")
        {
            var shops = gameObject.GetComponents<ICreditPurchaseReceiver>();
            if (shops.Count > 0) shops[0].BuyCreditCompleted(val);
        }
    }
}
