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

/// <summary>Where a share ended up, for telling the player.</summary>
public enum ShareChannel
{
    /// <summary>On the clipboard (and saved, when <see cref="ShareOutcome.SavedIn"/> is set).</summary>
    Clipboard,
    MailProgram,
    Messenger,
}

/// <summary>What one share did.</summary>
/// <param name="SavedIn">The folder the share was written to, or null when it could not be.</param>
/// <param name="HadPicture">Whether the share carried a picture.</param>
/// <param name="PictureAttached">Whether the picture reached the app the share went to.</param>
public sealed record ShareOutcome(ShareChannel Channel, string? SavedIn, bool HadPicture, bool PictureAttached);

/// <summary>The platform's share back end: texts and pictures to other apps, installed-app checks, page links.</summary>
public interface IShareContent
{
    /// <summary>Raised on the main thread once a share is done, with what it did.</summary>
    event Action<ShareOutcome>? Shared;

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
