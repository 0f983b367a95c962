using System.Globalization;
using System.Net;
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Online;

/// <summary>The payment authority of one payment (no operation fills or sends it).</summary>
public struct PaymentItem
{
    public string auth;
    public string itemId;
    public int price;
}

/// <summary>A payment's verification record (no operation fills or sends it).</summary>
public struct PaymentVerification
{
    public long amount;
    public string merchantID;
    public string authority;
}

/// <summary>
/// The client of the game's payment server. Every value placed in an address is escaped, so
/// neither a token nor a product id can change what is requested. Calls block their thread.
/// </summary>
public static class PaymentServer
{
    public const string PAYMENT_REQUEST = "Zarinpay/PaymentRequest/{0}?version={1}&guid={2}&playerId={3}&purhcaseId={4}&lang={5}";
    public const string CONSUME_PAYMENT = "Zarinpay/ConsumePayment/{0}?version={1}&guid={2}&playerId={3}";
    public const string LOST_PAYMENTS = "Zarinpay/LostPayments/{0}?version={1}&guid={2}&playerId={3}";

    /// <summary>The payment server's base address; empty when the setting is missing or refused.</summary>
    public static string BaseAddress { get; set; } = "";

    private static string Fill(string template, params string[] values) =>
        string.Format(CultureInfo.InvariantCulture, template, values.Select(v => OstrelServer.Escape(v)).ToArray<object>());

    private static string Base => BaseAddress.Length == 0 || BaseAddress.EndsWith('/') ? BaseAddress : BaseAddress + "/";

    private static string Id(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    public static string GetPaymentRequestURL(string gameId, string version, string sessionToken, long playerId, string purchaseId, string lang) =>
        Base + Fill(PAYMENT_REQUEST, gameId, version, sessionToken, Id(playerId), purchaseId, lang);

    public static (string Text, HttpStatusCode Status) TryToRequestPayment(string gameId, string version, string guid, long playerId, string purchaseId, string lang)
    {
        if (Base.Length == 0) return ("", HttpStatusCode.ServiceUnavailable);
        var result = HttpUtility.GetHttp(GetPaymentRequestURL(gameId, version, guid, playerId, purchaseId, lang));
        return (result.ResultString, result.ResultCode);
    }

    public static HttpStatusCode TryToConsumePayment(string gameId, string version, long playerId, string guid, string payAuth)
    {
        if (string.IsNullOrEmpty(payAuth)) return HttpStatusCode.NoContent;
        if (Base.Length == 0) return HttpStatusCode.ServiceUnavailable;
        return HttpUtility.PostHttpText(Base + Fill(CONSUME_PAYMENT, gameId, version, guid, Id(playerId)), payAuth, null, System.Text.Encoding.ASCII).ResultCode;
    }

    public static (string Text, HttpStatusCode Status) GetUnconsumePurchases(string gameId, string version, long playerId, string guid)
    {
        if (Base.Length == 0) return ("", HttpStatusCode.ServiceUnavailable);
        var result = HttpUtility.GetHttp(Base + Fill(LOST_PAYMENTS, gameId, version, guid, Id(playerId)));
        return (result.ResultString, result.ResultCode);
    }
}

/// <summary>
/// The store back end that pays through the payment server and an outside payment page in the
/// browser. Nothing selects it yet: a payment made there is not granted in the game.
/// </summary>
public class WindowsIAPHandler : IVendorHandler
{
    public const string GAME_ID = "Lumbrel";
    public const string LANGUAGE = "Farsi";

    private IBillingListener? _billingListener;
    private IPlayerProfile? _playerProfile;
    private ILocalizeDetect? _localizeDetect;
    private StoreSettings _settings = new();

    public string VendorName => "Windows";

    public string? VendorPackageName => null;

    public string PriceUnit => "T";

    public bool IsInitialized => true;

    public string VendorLink => _settings.WindowsVendorLink;

    /// <summary>The last payment request, for tests that wait on it.</summary>
    internal Task? Running { get; private set; }

    public void Initialization(IBillingListener billingListener)
    {
        _billingListener = billingListener;
        _playerProfile = CServiceLocator.Resolve<IPlayerProfile>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _settings = StoreSettings.Current;
        PaymentServer.BaseAddress = _settings.PaymentServer;
    }

    public void TryGetPurchases() { }

    public void TryToPurchase(long price, string sku, string name, ref string payload)
    {
        var token = _playerProfile?.SessionToken ?? "";
        var playerId = _playerProfile?.PlayerId ?? 0;
        var version = Application.Version;
        // The request runs on the thread pool so the frame loop keeps going; the answer is handled on the main thread.
        Running = Request(version, token, playerId, sku ?? "");
    }

    private async Task Request(string version, string token, long playerId, string sku)
    {
        var (text, status) = await Task.Run(() => PaymentServer.TryToRequestPayment(GAME_ID, version, token, playerId, sku, LANGUAGE));
        if (status == HttpStatusCode.OK)
        {
            var address = _settings.StartPayPrefix + OstrelServer.Escape(text);
            if (_settings.StartPayPrefix.Length > 0 && StoreSettings.IsSafeAddress(address)) Application.OpenUrl(address);
            else CLog.Error("The start-pay page is not an https address; the payment page is not opened.");
            return;
        }
        // The purchase service empties its payload on this report.
        _billingListener?.OnError(20, "PaymentRequestError");
    }

    public void TryConsumePurchase(string sku, string purchaseToken, string payload) { }

    public void TryGetSkuDetails(List<string> consumeProducts, List<string>? subscriptionProduct) { }

    public void RateUs(string packageName) { }

    public void OpenPage(string packageName) { }

    /// <summary>Lets a test read the settings without a settings file.</summary>
    internal void UseSettings(StoreSettings settings)
    {
        _settings = settings;
        PaymentServer.BaseAddress = settings.PaymentServer;
    }
}
