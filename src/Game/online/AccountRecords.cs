using System.Globalization;
using System.Net;
using Game.Profile;

namespace Game.Online;

/// <summary>The answer of device and user-name authentication and of login.</summary>
public struct AuthenticationResult
{
    public PlayerCookie playerCookie;
    public PlayerServerData playerServerData;
    public int groupId;
    public string zoneId;

    public readonly PlayerCookie PlayerCookie => playerCookie;
    public readonly PlayerServerData PlayerServerData => playerServerData;
    public readonly int GroupId => groupId;
    public readonly string ZoneId => zoneId ?? string.Empty;
    public readonly bool IsValid => playerCookie.playerId >= 1;
}

/// <summary>The body of a login.</summary>
public struct PlayerLoginData
{
    public long playerId;
    public string email;
    public string deviceId;
    public string deviceName;
    public string zoneId;
    public string marketId;

    public PlayerLoginData(long playerId, string email, string deviceId, string deviceName, string zoneId, string marketId)
    {
        this.playerId = playerId;
        this.email = email ?? string.Empty;
        this.deviceId = deviceId ?? string.Empty;
        this.deviceName = deviceName ?? string.Empty;
        this.zoneId = zoneId ?? string.Empty;
        this.marketId = marketId ?? string.Empty;
    }
}

/// <summary>The body of a sign-in, which adds an e-mail account to the device account.</summary>
public struct PlayerSigninData
{
    public long playerId;
    public string password;
    public string phoneNumber;
    public string email;
    public string deviceName;
    public string marketId;
    public string[] constacts;

    public PlayerSigninData(long playerId, string password, string phoneNumber, string email, string deviceName, string marketId, string[]? constacts)
    {
        this.playerId = playerId;
        this.password = password ?? string.Empty;
        this.phoneNumber = phoneNumber ?? string.Empty;
        this.email = email ?? string.Empty;
        this.deviceName = deviceName ?? string.Empty;
        this.marketId = marketId ?? string.Empty;
        this.constacts = constacts ?? [];
    }
}

/// <summary>The body of a support message.</summary>
public struct PlayerFeedback
{
    public string email;
    public string content;
    public string marketId;

    public PlayerFeedback(string email, string content, string marketId)
    {
        this.email = email ?? string.Empty;
        this.content = content ?? string.Empty;
        this.marketId = marketId ?? string.Empty;
    }
}

/// <summary>The geo-IP service's answer: the player's country, kept as the zone id.</summary>
public struct ZoneResult
{
    public string country;

    public readonly string Country => country ?? string.Empty;
}

/// <summary>A phone number as country code and number.</summary>
public struct PhoneNumber
{
    public string CountryCode;
    public string PhoneCode;

    public PhoneNumber(string countryCode, string phoneCode)
    {
        CountryCode = countryCode ?? string.Empty;
        PhoneCode = phoneCode ?? string.Empty;
    }

    public readonly bool IsValid => !string.IsNullOrEmpty(CountryCode) && !string.IsNullOrEmpty(PhoneCode)
        && int.TryParse(CountryCode, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        && long.TryParse(PhoneCode, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    public override readonly string ToString() => "Country Code = " + CountryCode + ", Phone Code = " + PhoneCode;
}

/// <summary>The body of a won league level.</summary>
public struct PlayerLeagueData
{
    public long playerId;
    public int leagueLevel;
    public int levelIndex;
    public LevelMetaData levelMeta;

    // The league level comes third, after the level, unlike the field order.
    public PlayerLeagueData(long playerId, int levelIndex, int leagueIndex, LevelMetaData levelMeta)
    {
        this.playerId = playerId;
        leagueLevel = leagueIndex;
        this.levelIndex = levelIndex;
        this.levelMeta = levelMeta;
    }

    public readonly long PlayerId => playerId;
}

/// <summary>The body of the three lives requests: the received lives used since the last report.</summary>
public struct PlayerUsedLivesData
{
    public long playerId;
    public string[] usedIds;
    public int usedCounts;

    public PlayerUsedLivesData(long playerId, string[]? usedIds, int usedCounts)
    {
        this.playerId = playerId;
        this.usedIds = usedIds ?? [];
        this.usedCounts = usedCounts;
    }

    public PlayerUsedLivesData(long playerId) : this(playerId, [], 0)
    {
    }

    public readonly long PlayerId => playerId;
}

/// <summary>The answer of the lives requests: the lives team mates sent.</summary>
public struct PlayerLiveData
{
    public ExtraLiveData[] liveItems;

    public readonly ExtraLiveData[] LiveItems => liveItems ?? [];
}

/// <summary>The answer of the referral reward; the status is the client's, never part of the JSON.</summary>
public struct ReferralResult
{
    public int reward;
    public string referralCode;

    public ReferralResult(string referralCode)
    {
        reward = 0;
        this.referralCode = referralCode ?? string.Empty;
        ErrorCode = HttpStatusCode.OK;
    }

    internal ReferralResult(int reward, string referralCode, HttpStatusCode errorCode)
    {
        this.reward = reward;
        this.referralCode = referralCode ?? string.Empty;
        ErrorCode = errorCode;
    }

    public readonly int Reward => reward;
    public readonly string ReferralCode => referralCode ?? string.Empty;
    public HttpStatusCode ErrorCode { readonly get; internal set; }
}

/// <summary>The body of a purchase validation.</summary>
public struct ValidationToken
{
    public long playerId;
    public string productId;
    public string purchaseToken;
    public string purchasePayload;
    public int price;
    public int level;
    public int league;

    // The request names the player in its query; the body field stays at 1.
    public ValidationToken(string productId, int price, string purchaseToken, string payload, int level, int league)
    {
        playerId = 1;
        this.productId = productId ?? string.Empty;
        this.purchaseToken = purchaseToken ?? string.Empty;
        purchasePayload = payload ?? string.Empty;
        this.price = price;
        this.level = level;
        this.league = league;
    }

    public readonly string ProductId => productId ?? string.Empty;
    public readonly string PurchaseToken => purchaseToken ?? string.Empty;
    public readonly string Payload => purchasePayload ?? string.Empty;
    public readonly int Price => price;
}

/// <summary>The answer of a purchase validation.</summary>
public struct ValidationResult
{
    public string itemId;
    public string purchaseToken;

    public readonly string ItemId => itemId ?? string.Empty;
    public readonly string PurchaseToken => purchaseToken ?? string.Empty;
}

/// <summary>The ads configuration the server hands out.</summary>
public struct AdsServerConfig
{
    public bool enableState;
    public AdsItemData[] adsItems;

    public readonly bool EnableState => enableState;
    public readonly int ItemCounts => adsItems?.Length ?? 0;
    public readonly AdsItemData Item(int index) => adsItems[index];
}

/// <summary>One ad placement of the ads configuration.</summary>
public struct AdsItemData
{
    public string itemName;
    public int priority;
    public bool forceShow;

    public readonly string ItemName => itemName ?? string.Empty;
    public readonly int Priority => priority;
    public readonly bool ForceShow => forceShow;
}
