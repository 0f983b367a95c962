using Engine;

namespace Game.Menu;

/// <summary>The shop's catalogue, the configuration asset "ShopConfigurationData": bundles and coin packs in shop order.</summary>
public class ShopConfigurationData : RecordAsset
{
    public const string ASSET_NAME = "ShopConfigurationData";

    /// <summary>The shop screens have six buttons of each kind.</summary>
    public const int SHOP_ROW_COUNT = 6;

#pragma warning disable CS0649
    [SerializeField] private int _version;
    [SerializeField, NullWhenAbsent] private List<PackageItem>? _packages;
    [SerializeField, NullWhenAbsent] private List<CurrencyItem>? _currencies;
#pragma warning restore CS0649

    public int Version { get => _version; set => _version = value; }

    // Code that builds a catalogue by hand adds to these; an asset without a list still counts 0.
    public List<PackageItem> Packages => _packages ??= new List<PackageItem>();

    public List<CurrencyItem> Currencies => _currencies ??= new List<CurrencyItem>();

    public int PakcsCount => _packages?.Count ?? 0;

    public int CurrenciesCount => _currencies?.Count ?? 0;

    /// <summary>The bundle at the index, or null past the end of the list.</summary>
    public PackageItem? PackageAt(int index) => _packages != null && index >= 0 && index < _packages.Count ? _packages[index] : null;

    public CurrencyItem? CurrencyAt(int index) => _currencies != null && index >= 0 && index < _currencies.Count ? _currencies[index] : null;

    /// <summary>Why the game could not sell from this catalogue, or null when it can.</summary>
    public string? Problem()
    {
        if (PakcsCount < SHOP_ROW_COUNT) return $"has {PakcsCount} bundles; the shop needs at least {SHOP_ROW_COUNT}";
        if (CurrenciesCount < SHOP_ROW_COUNT) return $"has {CurrenciesCount} coin packs; the shop needs at least {SHOP_ROW_COUNT}";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ShopItem item in Packages.Cast<ShopItem>().Concat(Currencies))
        {
            if (string.IsNullOrWhiteSpace(item.ItemID)) return $"has an entry \"{item.Name}\" without a product id";
            if (!seen.Add(item.ItemID)) return $"repeats the product id \"{item.ItemID}\"";
            if (!(item.Money > 0)) return $"prices \"{item.ItemID}\" at {item.Money}; a price must be above 0";
        }
        return null;
    }
}

/// <summary>What bundles and coin packs share: the product, its name, its coins, its list price and the store's price factor.</summary>
public abstract class ShopItem
{
#pragma warning disable CS0649
    [SerializeField] private string _name = "";
    [SerializeField] private string _itemId = "";
    [SerializeField] private int _coin;
    [SerializeField] private float _money;
    [SerializeField] private float _discount;
#pragma warning restore CS0649

    /// <summary>Term key of the display name.</summary>
    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The store's product id.</summary>
    public string ItemID { get => _itemId; set => _itemId = value ?? ""; }

    public int Coin { get => _coin; set => _coin = value; }

    /// <summary>The list price, in the store's price unit.</summary>
    public float Money { get => _money; set => _money = value; }

    /// <summary>The stored factor: the store's price over the list price.</summary>
    public float PriceFactor { get => _discount; set => _discount = value; }

    // Worked in double from the stored factor and rounded: single precision turns 0.8 into 19 percent.
    // A factor of 0, 1 or above keeps the plain cut toward zero, as the shop always showed it.
    public int Discount => Whole((1.0 - _discount) * 100.0);

    public int OffPrice => Whole((double)_money * _discount);

    private int Whole(double value)
    {
        if (double.IsNaN(value)) return 0;
        double whole = _discount == 0f || _discount >= 1f ? Math.Truncate(value) : Math.Round(value, MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
    }

    public void SetOffValue(float offValue) => _discount = offValue;

    public void SetPrice(float price) => _money = price;

    public void SetRemoteData(string itemId, float price)
    {
        _itemId = itemId ?? "";
        _money = price;
    }
}

/// <summary>A coin pack.</summary>
public class CurrencyItem : ShopItem
{
}

/// <summary>A bundle: coins, boosters and power-ups.</summary>
public class PackageItem : ShopItem
{
#pragma warning disable CS0649
    [SerializeField] private string _offer = "";
    [SerializeField] private int _countCubes;
    [SerializeField] private int _countRockets;
    [SerializeField] private int _countBombs;
    [SerializeField] private int _countPizzaCutters;
    [SerializeField] private int _countOvens;
    [SerializeField] private int _countMixers;
    [SerializeField] private int _countHammers;
    [SerializeField] private int _countSauces;
    [SerializeField] private int _countHealths;
#pragma warning restore CS0649

    /// <summary>Term key of the offer ribbon; empty for none.</summary>
    public string Offer { get => _offer; set => _offer = value ?? ""; }

    public int CountCubes { get => _countCubes; set => _countCubes = value; }
    public int CountRockets { get => _countRockets; set => _countRockets = value; }
    public int CountBombs { get => _countBombs; set => _countBombs = value; }
    public int CountPizzaCutters { get => _countPizzaCutters; set => _countPizzaCutters = value; }
    public int CountOvens { get => _countOvens; set => _countOvens = value; }
    public int CountMixers { get => _countMixers; set => _countMixers = value; }
    public int CountHammers { get => _countHammers; set => _countHammers = value; }
    public int CountSauces { get => _countSauces; set => _countSauces = value; }
    public int CountHealths { get => _countHealths; set => _countHealths = value; }

    /// <summary>The eight counts in the order the shop's content labels show them.</summary>
    public int[] ContentCounts() => [_countCubes, _countRockets, _countBombs, _countPizzaCutters, _countOvens, _countMixers, _countHammers, _countSauces];
}
