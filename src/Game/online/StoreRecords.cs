namespace Game.Online;

/// <summary>A store purchase as a back end reports it.</summary>
public struct Purchase
{
    public string orderId;
    public string productId;
    public long purchaseTime;
    public int purchaseState;
    public string developerPayload;
    public string purchaseToken;
}

/// <summary>A store product as a back end reports it; <c>price</c> is the store's price text.</summary>
public struct SkuDetail
{
    public string productId;
    public string title;
    public string description;
    public string price;
    public string type;
}

/// <summary>A consumed purchase waiting in the pool until it counts as validated.</summary>
public class PoolPurchaseItem
{
    public string Payload = "";
    public string ItemId = "";
    public string VendorId = "";
    public int Price;
    public int Level;
    public int League;
}

/// <summary>The purchase service as a store back end's listener.</summary>
public interface IBillingListener
{
    IEnumerable<string> PackageID { get; }
    void OnPurchasesUpdated(Purchase purchase);
    void OnPurchasesAndDetailsUpdated(List<Purchase>? missPurchases, List<SkuDetail>? skuDetails, int unitMulti);
    void OnUserCancelPurchase(string errorMessage);
    void OnPurchaseFinished(Purchase purchase, bool usePayloadCompare);
    void OnSubscriptionFinished(Purchase purchase);
    void OnError(int errorCode, string errorMessage);
    void OnStoreInitializeFailed();
    void OnPurhcaseStart(string sku, string orderId, string price, bool isRegister);
    void OnConsumeSuccess(string productId, string payload, string token);
    void OnConsumeFailed(string productId, string payload, string token);
    void SetPackagePrices(float[] newPackPrice);
    void SetCoinPrices(float[] newCoinPrice);
    void OnBillingServiceSetupFinished();
    void OnPurhcaseFailed(string error, string purchaseId);
}

/// <summary>One store back end behind the purchase service.</summary>
public interface IVendorHandler
{
    string VendorName { get; }
    string? VendorPackageName { get; }
    string PriceUnit { get; }
    bool IsInitialized { get; }
    string VendorLink { get; }
    void Initialization(IBillingListener billingListener);
    void TryGetPurchases();
    void TryToPurchase(long price, string sku, string name, ref string payload);
    void TryConsumePurchase(string sku, string purchaseToken, string payload);
    void TryGetSkuDetails(List<string> consumeProducts, List<string>? subscriptionProduct);
    void RateUs(string packageName);
    void OpenPage(string packageName);
}
