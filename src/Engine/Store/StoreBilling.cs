namespace Engine;

/// <summary>A purchase as the store reports it.</summary>
public sealed record StorePurchase(string ProductId, string OrderId, long PurchaseTime, string DeveloperPayload, string PurchaseToken);

/// <summary>A product as the store describes it; <see cref="Price"/> is the store's own price text.</summary>
public sealed record StoreProductInfo(string ProductId, string Price, string Title, string Description, string Type);

/// <summary>
/// The in-app billing of a store app. Requests answer through the six events, always on the main
/// thread and never inside the request itself.
/// </summary>
public interface IStoreBilling
{
    void Initialize(string publicKey);

    void QuerySkuDetails(IReadOnlyList<string> productIds);

    /// <summary>The purchases the player owns and has not consumed.</summary>
    void QueryPurchases();

    void Purchase(string productId, string developerPayload);

    void Consume(string productId);

    event Action<StorePurchase>? PurchaseSucceeded;
    event Action<StorePurchase>? ConsumeSucceeded;
    event Action<IReadOnlyList<StoreProductInfo>>? SkuDetailsSucceeded;
    event Action<IReadOnlyList<StorePurchase>>? PurchasesSucceeded;
    event Action<string>? PurchaseFailed;
    event Action<string>? ConsumeFailed;
}
