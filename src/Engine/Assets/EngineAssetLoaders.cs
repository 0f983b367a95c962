namespace Engine.Assets;

internal static partial class AssetLoaders
{
    private static partial bool AcceptsEngineType(BundleAssetInfo info, Type type, out bool accepts)
    {
        accepts = false;
        return false;
    }

    private static partial object? LoadEngineType(AssetBundle bundle, BundleAssetInfo info, Type type) => null;
}
