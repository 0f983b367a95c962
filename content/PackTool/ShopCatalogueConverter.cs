using Engine;
using Game.Menu;
using Packer;

namespace PackTool;

/// <summary>Refuses a shop catalogue the shop screens could not sell from: too few rows, a repeated product id, a price of 0 or less.</summary>
public sealed class ShopCatalogueConverter : ISourceConverter
{
    private static readonly JsonRecordConverter Json = new();

    public bool CanConvert(SourceFile file) => file.FileName == ShopConfigurationData.ASSET_NAME + ".json";

    public void Convert(SourceFile file, IBundleBuilder bundle)
    {
        ShopConfigurationData catalogue;
        try
        {
            catalogue = RecordSerializer.FromJson<ShopConfigurationData>(file.ReadAllText());
        }
        catch (Exception e) when (e is RecordFormatException or FormatException or InvalidOperationException)
        {
            throw file.Error("is not a shop catalogue: " + e.Message);
        }
        if (catalogue.Problem() is { } problem) throw file.Error(problem);
        Json.Convert(file, bundle);
    }
}
