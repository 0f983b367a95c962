using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>One product of the local store's catalogue; the price is in the store's unit.</summary>
public sealed record LocalStoreProduct(string ProductId, string Title, long Price);

/// <summary>How a scripted purchase ends.</summary>
public enum StoreOutcome
{
    Bought,
    Cancelled,
    Failed,
}

/// <summary>What the local store does in place of a player, for tests.</summary>
public sealed class StoreScript
{
    /// <summary>The outcome of each purchase in turn, with the failure text; bought once the queue is empty.</summary>
    public Queue<(StoreOutcome Outcome, string Text)> Purchases { get; } = new();

    /// <summary>Consumptions that fail, in turn; true fails the next one.</summary>
    public Queue<bool> ConsumeFailures { get; } = new();

    /// <summary>The answer to a product query: null answers nothing at all; otherwise this list (possibly empty).</summary>
    public List<StoreProductInfo>? Details { get; set; }

    /// <summary>When set, the owned-purchases answer; otherwise what the store really holds.</summary>
    public List<StorePurchase>? Owned { get; set; }

    /// <summary>Frames before each event, beyond the next frame.</summary>
    public int DelayFrames { get; set; }
}

/// <summary>
/// The desktop's stand-in for a store app's billing: nothing is charged. Owned and consumed
/// purchases live in memory; every purchase gets a fresh random token. A player confirms each
/// purchase in <see cref="Confirm"/>; tests run it from a <see cref="StoreScript"/> instead.
/// </summary>
public sealed class LocalStore : Component, IStoreBilling
{
    public const string CatalogueResource = "LocalStoreCatalogue.json";
    public const string UnitWord = "ریال";

    private readonly List<(int Frames, Action Raise)> _pending = new();
    private readonly Dictionary<string, StorePurchase> _owned = new();
    private readonly List<StorePurchase> _consumed = new();
    private List<LocalStoreProduct> _catalogue = LoadBuiltInCatalogue();

    public string? PublicKey { get; private set; }

    public StoreScript? Script { get; set; }

    /// <summary>Asks the player about a purchase and answers true for "Buy"; the engine's dialog unless replaced.</summary>
    public Action<LocalStoreProduct, Action<bool>>? Confirm { get; set; }

    /// <summary>The confirm dialog's words for a product; the English ones without it.</summary>
    public Func<LocalStoreProduct, LocalStoreDialogTexts>? Texts { get; set; }

    public LocalStore() => Confirm = (product, answer) => LocalStoreDialog.Ask(Texts?.Invoke(product) ?? LocalStoreDialogTexts.English(product), answer);

    public IReadOnlyList<LocalStoreProduct> Catalogue => _catalogue;

    public IReadOnlyCollection<StorePurchase> Owned => _owned.Values;

    public IReadOnlyList<StorePurchase> Consumed => _consumed;

    public event Action<StorePurchase>? PurchaseSucceeded;
    public event Action<StorePurchase>? ConsumeSucceeded;
    public event Action<IReadOnlyList<StoreProductInfo>>? SkuDetailsSucceeded;
    public event Action<IReadOnlyList<StorePurchase>>? PurchasesSucceeded;
    public event Action<string>? PurchaseFailed;
    public event Action<string>? ConsumeFailed;

    public void UseCatalogue(IEnumerable<LocalStoreProduct> products) => _catalogue = products.ToList();

    // The store keeps the key for its own checks; the stand-in checks nothing.
    public void Initialize(string publicKey) => PublicKey = publicKey;

    public void QuerySkuDetails(IReadOnlyList<string> productIds)
    {
        List<StoreProductInfo>? details;
        if (Script != null) details = Script.Details;
        else
            details = _catalogue.Where(p => productIds.Contains(p.ProductId))
                .Select(p => new StoreProductInfo(p.ProductId, PriceText(p.Price), p.Title, "", "inapp")).ToList();
        if (details == null) return;
        var copy = details.ToList();
        Raise(() => SkuDetailsSucceeded?.Invoke(copy));
    }

    public void QueryPurchases()
    {
        var owned = (Script?.Owned ?? _owned.Values.ToList()).ToList();
        Raise(() => PurchasesSucceeded?.Invoke(owned));
    }

    public void Purchase(string productId, string developerPayload)
    {
        if (_owned.TryGetValue(productId, out var kept))
        {
            // A product bought and not consumed is answered with that purchase.
            Raise(() => PurchaseSucceeded?.Invoke(kept));
            return;
        }
        if (Script != null)
        {
            var (outcome, text) = Script.Purchases.Count > 0 ? Script.Purchases.Dequeue() : (StoreOutcome.Bought, "");
            Finish(productId, developerPayload, outcome, text);
            return;
        }
        var product = _catalogue.FirstOrDefault(p => p.ProductId == productId);
        if (product == null || Confirm == null)
        {
            Finish(productId, developerPayload, StoreOutcome.Failed, "The store does not sell this product.");
            return;
        }
        Confirm(product, bought => Finish(productId, developerPayload, bought ? StoreOutcome.Bought : StoreOutcome.Cancelled, "The player cancelled."));
    }

    private void Finish(string productId, string payload, StoreOutcome outcome, string text)
    {
        if (outcome != StoreOutcome.Bought)
        {
            Raise(() => PurchaseFailed?.Invoke(text));
            return;
        }
        var purchase = new StorePurchase(productId, "local-" + Guid.NewGuid().ToString("N"), Clock.UtcNow.Ticks, payload,
            Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());
        _owned[productId] = purchase;
        Raise(() => PurchaseSucceeded?.Invoke(purchase));
    }

    public void Consume(string productId)
    {
        var fail = Script != null && Script.ConsumeFailures.Count > 0 && Script.ConsumeFailures.Dequeue();
        if (fail || !_owned.Remove(productId, out var purchase))
        {
            Raise(() => ConsumeFailed?.Invoke("The purchase could not be consumed."));
            return;
        }
        _consumed.Add(purchase);
        Raise(() => ConsumeSucceeded?.Invoke(purchase));
    }

    private void Raise(Action raise) => _pending.Add((1 + (Script?.DelayFrames ?? 0), raise));

    public override void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (frames, raise) = _pending[i];
            if (--frames > 0)
            {
                _pending[i] = (frames, raise);
                continue;
            }
            _pending.RemoveAt(i--);
            raise();
        }
    }

    /// <summary>The price in extended Arabic-Indic digits and the unit word, as the store writes it.</summary>
    public static string PriceText(long price)
    {
        var digits = price.ToString(CultureInfo.InvariantCulture);
        var text = new StringBuilder(digits.Length + UnitWord.Length + 1);
        foreach (var c in digits) text.Append((char)('\u06F0' + (c - '0')));
        return text.Append(' ').Append(UnitWord).ToString();
    }

    public static List<LocalStoreProduct> ParseCatalogue(string json)
    {
        var list = new List<LocalStoreProduct>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
            list.Add(new LocalStoreProduct(e.GetProperty("productId").GetString() ?? "", e.GetProperty("title").GetString() ?? "", e.GetProperty("price").GetInt64()));
        return list;
    }

    private static List<LocalStoreProduct> LoadBuiltInCatalogue()
    {
        using var stream = typeof(LocalStore).Assembly.GetManifestResourceStream(CatalogueResource);
        if (stream == null) return new();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return ParseCatalogue(reader.ReadToEnd());
    }
}
