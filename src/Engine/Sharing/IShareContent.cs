namespace Engine;

/// <summary>Where an invitation can be sent.</summary>
public enum SocialNetworkType
{
    None = 0,
    Telegram = 1,
    Line = 2,
    Instagram = 3,
    Bazaar = 4,
    GoldenTelegram = 5,
    Email = 6,
    Myket = 7,
    Whatsapp = 8,
}

/// <summary>The platform's share back end: texts and pictures to other apps, installed-app checks, page links.</summary>
public interface IShareContent
{
    float Version { get; }
    void ShareSMSText(string message);
    void ShareText(string message);
    void SharePicture(Texture2D? pic, SocialNetworkType socialNetwork, string? message, string? url);
    void ShareForTelegram(Texture2D? pic, string? message, string? url);
    bool OpenTelegramPage(string channelName);
    bool OpenGoldenTelegramPage(string channelName);
    bool OpenInstagramPage(string pageName);
    bool GetAppExistence(SocialNetworkType socialNetwork);
    bool GetAppExistence(string packageName);
    bool DisplayGamePage(string PackageName);
}
