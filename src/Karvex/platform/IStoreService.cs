namespace Karvex.Platform;

public enum PurchaseResult
{
    Complete,
    Pending,
    Failed,
}

/// <summary>The store's in-app purchase service for consumable products.</summary>
public interface IStoreService
{
    bool isInitialized { get; }

    /// <summary>Registers the consumable products; <paramref name="onInitialized"/> reports success or the reason of failure.</summary>
    void Initialize(IReadOnlyList<string> productIds, Action<bool, string> onInitialized);

    /// <summary>Starts a purchase; the answer comes through <paramref name="onResult"/> (product id, result, failure reason).</summary>
    void Purchase(string productId, Action<string, PurchaseResult, string> onResult);
}
