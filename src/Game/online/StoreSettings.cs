using Game.Framework;

namespace Game.Online;

/// <summary>The store's and the payment server's settings; an address must be https (http only on loopback).</summary>
public sealed class StoreSettings
{
    public const string PublicKeySetting = "RSA_KEY";
    public const string VendorLinkSetting = "VendorLink";
    public const string StorePagePrefixSetting = "StoreWebPagePrefix";
    public const string PaymentServerSetting = "PaymentServerAddress";
    public const string StartPayPrefixSetting = "StartPayPagePrefix";
    public const string WindowsVendorLinkSetting = "WindowsVendorLink";
    public const string AppPackageSetting = "AppPackageName";

    public string PublicKey { get; private init; } = "";
    public string VendorLink { get; private init; } = "";
    public string StorePagePrefix { get; private init; } = "";
    public string PaymentServer { get; private init; } = "";
    public string StartPayPrefix { get; private init; } = "";
    public string WindowsVendorLink { get; private init; } = "";

    /// <summary>The game's own id in the store, for its rating page; empty when unset or refused.</summary>
    public string AppPackage { get; private init; } = "";

    public static StoreSettings Read(GameSettingsFile file) => new()
    {
        PublicKey = file.GetString(PublicKeySetting) ?? "",
        VendorLink = Address(file, VendorLinkSetting),
        StorePagePrefix = Address(file, StorePagePrefixSetting),
        PaymentServer = Address(file, PaymentServerSetting),
        StartPayPrefix = Address(file, StartPayPrefixSetting),
        WindowsVendorLink = Address(file, WindowsVendorLinkSetting),
        AppPackage = Package(file, AppPackageSetting),
    };

    public static StoreSettings Current => Read(GameSettingsFile.Current);

    /// <summary>Whether an address may be requested or opened: https, or http to a loopback host.</summary>
    public static bool IsSafeAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && uri.UserInfo.Length == 0
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>
    /// Whether a text is a store package id: dot-separated names of letters, digits and '_', each
    /// starting with a letter; nothing that could reach a store page's address as something else.
    /// </summary>
    public static bool IsPackageId(string text) =>
        text.Length is > 0 and <= 150
        && text.Split('.') is { Length: >= 2 } parts
        && parts.All(p => p.Length > 0 && char.IsAsciiLetter(p[0]) && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'));

    private static string Package(GameSettingsFile file, string key)
    {
        var text = file.GetString(key)?.Trim();
        if (string.IsNullOrEmpty(text)) return "";
        if (IsPackageId(text)) return text;
        Engine.Log.Error($"<b>[Store]</b> The setting \"{key}\" is not a package id; it is treated as empty.");
        return "";
    }

    private static string Address(GameSettingsFile file, string key)
    {
        var text = file.GetString(key);
        if (string.IsNullOrWhiteSpace(text)) return "";
        if (IsSafeAddress(text)) return text;
        // The value is not echoed: an address can carry a deployment's secrets.
        Engine.Log.Error($"<b>[Store]</b> The setting \"{key}\" is refused (it must be https, or http to a loopback host); it is treated as empty.");
        return "";
    }
}
