using Engine.Audio;

namespace Engine.Assets;

internal static partial class AssetLoaders
{
    private static partial bool AcceptsEngineType(BundleAssetInfo info, Type type, out bool accepts)
    {
        if (type == typeof(AudioClip))
        {
            accepts = info.kind == AssetKind.AudioClip;
            return true;
        }
        if (type == typeof(Template))
        {
            accepts = info.kind == AssetKind.Template;
            return true;
        }
        accepts = false;
        return false;
    }

    private static partial object? LoadEngineType(AssetBundle bundle, BundleAssetInfo info, Type type)
    {
        if (type == typeof(AudioClip))
        {
            var bytes = bundle.ReadEntry(info.entry);
            if (bytes == null) return null;
            try
            {
                return info.entry.EndsWith(".ogg", StringComparison.Ordinal) ? AudioClip.FromOgg(info.name, bytes) : AudioClip.FromWav(info.name, bytes);
            }
            catch (FormatException e)
            {
                Log.Warning($"Audio clip {info.name} of bundle {bundle.Name} {e.Message}");
                return null;
            }
        }
        if (type == typeof(Template))
        {
            // A bundle that lists a template nobody built in code holds nothing by that name.
            var template = Templates.Find(info.name);
            if (template == null) Log.Warning($"Template {info.name} of bundle {bundle.Name} has no registered builder.");
            return template;
        }
        return null;
    }
}
