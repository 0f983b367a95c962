namespace Game.Online;

/// <summary>One entry of a remote configuration: an id with its text.</summary>
public struct ConfigDataItem
{
    public float version;
    public string id;
    public string meta;

    public ConfigDataItem(string itemId, string metaData)
    {
        version = 0;
        id = itemId ?? string.Empty;
        meta = metaData ?? string.Empty;
    }

    public readonly float Version => version;
    public readonly string Id => id ?? string.Empty;
    public readonly string MetaData => meta ?? string.Empty;
}

/// <summary>A remote configuration: its entries, possibly none.</summary>
public struct RemoteConfigsData
{
    public List<ConfigDataItem> dataItems;

    public RemoteConfigsData(List<ConfigDataItem> dataItems) => this.dataItems = dataItems;

    public readonly ConfigDataItem Item(int index) => dataItems[index];

    public readonly bool IsValid => dataItems is { Count: > 0 };

    public readonly int ItemCounts => dataItems?.Count ?? 0;
}
