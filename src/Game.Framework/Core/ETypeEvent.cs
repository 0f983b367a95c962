using System.Net;
using System.Numerics;

namespace Game.Framework;

/// <summary>The game events of the event bus; each carries the payload its attribute names.</summary>
public enum ETypeEvent : int
{
    [Payload] StartCollectItems = 0,
    [Payload] EndCollectItems = 1,
    // Payload (Item, Vector2): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] OnItemCollect = 2,
    [Payload] OnStartLoadingGamePlay = 3,
    [Payload] OnGamePlayLoaded = 4,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnStartQuitGamePlay = 5,
    [Payload] OnQuitGamePlay = 6,
    [Payload] LoseGameByMovementBomb = 7,
    [Payload(typeof(float))] OnScoreChange = 8,
    // Payload (EPowerUpType): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] OnPowerUpSelected = 9,
    [Payload(typeof(int), typeof(uint))] OnWinGamePlay = 10,
    [Payload(typeof(int), typeof(int))] UpdateHeartTimer = 11,
    [Payload(typeof(int), typeof(int))] OnHeartCountChange = 12,
    [Payload(typeof(int))] OnRemoveHeart = 13,
    [Payload(typeof(int))] OnHeartAdd = 14,
    [Payload] OnFinishAllMoveItems = 15,
    [Payload(typeof(float))] OnChangeSizeCamera = 16,
    [Payload(typeof(uint), typeof(uint))] OnCoinCountChange = 17,
    [Payload] OnStartShifterFillDown = 18,
    [Payload(typeof(float), typeof(float), typeof(float))] OnStartPositionSet = 19,
    [Payload(typeof(int))] OnStarScoreBlast = 20,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    AddLevelIndex = 21,
    [Payload] OnDollCollect = 22,
    [Payload] OnBallCollect = 23,
    [Payload] OnPiggyCollect = 24,
    [Payload] OnRabbitCollect = 25,
    // Payload (EPowerUpType): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] OnPowerUpExecute = 26,
    // Payload (EPowerUpType): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] AddPowerUp = 27,
    [Payload] StartTimerInGame = 28,
    [Payload] StopTimerInGame = 29,
    [Payload] StopHint = 30,
    [Payload] ShakeTheCamera = 31,
    [Payload] AnimationRunsDuringFireWork = 32,
    [Payload] OnGamePlayStartUp = 33,
    [Payload] OnGameStart = 34,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnLevelUpDone = 35,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnAllStarCollect = 36,
    [Payload(typeof(int))] OnMoveCountUpdate = 37,
    // Payload (EItemType, uint, uint): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] OnObjectivesSet = 38,
    [Payload(typeof(int), typeof(int))] OnObjectiveUpdate = 39,
    [Payload] OnBoostCountChange = 40,
    [Payload] OnEpisodeUnlocked = 41,
    [Payload] OnStarCollectedToChest = 42,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnLeagueUnlock = 43,
    [Payload] OnPlayButtonUpdateInMainMenu = 44,
    [Payload] OnClaimChest = 45,
    [Payload] OnMainMenuShowUp = 46,
    [Payload] OnPlayButtonAnimate = 47,
    [Payload] OnAllStarCollectingDone = 48,
    [Payload] UpdateCoinCountInHeader = 49,
    [Payload(typeof(int))] RefreshPowerUp = 50,
    [Payload] OnLevelChestClickedToOpen = 51,
    [Payload] OnStarChestClickedToOpen = 52,
    [Payload] MainMenuPlayButtonClicked = 53,
    [Payload(typeof(int), typeof(int), typeof(int))] UpdateUnlimitHeartTimer = 54,
    [Payload] OnShowObjectiveEnded = 55,
    [Payload] BuyPakage = 56,
    [Payload] OnObjectiveShowOff = 57,
    [Payload] OnCandyJarCollect = 58,
    [Payload] OnUFOCollect = 59,
    // Payload (EColor, bool): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] OnColorBeadCollect = 60,
    [Payload(typeof(int))] OnExecuteItem = 61,
    [Payload] OnPumpkinCollect = 62,
    [Payload] OnBubbleCollect = 63,
    [Payload] OnDailyClickedToOpen = 64,
    [Payload] OnCrownRushDisable = 65,
    [Payload] OnOpenCrownRushScreen = 66,
    [Payload] ObjectiveFishOut = 67,
    [Payload] OnSoapCollect = 68,
    [Payload] OnRefreshProgress = 69,
    [Payload(typeof(string), typeof(string))] OnPlayerSignin = 70,
    [Payload(typeof(bool))] OnSyncScoreByServer = 71,
    // Payload (PlayerServerData, PlayerCookie, int): declared with PlayerServerData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnPlayerLogin = 72,
    [Payload] OnPlayerLogout = 73,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnAuthenticateDevicePlayer = 74,
    // Payload (PlayerServerData, int): declared with PlayerServerData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnPlayerAuthenticate = 75,
    [Payload(typeof(HttpStatusCode))] OnPlayerAuthenticationFailed = 76,
    [Payload] OnRealtimeServiceStart = 77,
    [Payload(typeof(HttpStatusCode))] OnRealTimeServiceStop = 78,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnRealtimeServiceError = 79,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnExtraLiveReceived = 80,
    [Payload(typeof(long), typeof(string))] OnUserKicked = 81,
    [Payload] OnJoinedToPrivateTeam = 82,
    [Payload(typeof(long), typeof(string))] OnUserLeave = 83,
    [Payload] OnJoinToPublicTeam = 84,
    [Payload] OnGameDataChange = 85,
    [Payload(typeof(int))] OnUpdateExtraLive = 86,
    [Payload] OnApplicationQuit = 87,
    [Payload(typeof(bool))] OnApplicationPause = 88,
    // Payload (PlayerSocialData): declared with PlayerSocialData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnSocialDataSynced = 89,
    // Payload (string, ChatMessageData): declared with ChatMessageData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnTextMessageReceived = 90,
    // Payload (NotificationMessageData): declared with NotificationMessageData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnNotificationReceived = 91,
    // Payload (AddMemberData): declared with AddMemberData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnUserAdded = 92,
    [Payload] OnTeamTypeChanged = 93,
    [Payload] OnMemberScoreUpdate = 94,
    [Payload(typeof(int))] OnOnlineMemberChanged = 95,
    [Payload(typeof(long), typeof(string))] OnAskDonation = 96,
    [Payload(typeof(long), typeof(long), typeof(int))] OnPlayerDonated = 97,
    // Payload (JoinRequestData): declared with JoinRequestData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnJoinRequest = 98,
    [Payload(typeof(string), typeof(long))] OnAcceptJoinError = 99,
    [Payload(typeof(long))] OnDenyJoinRequest = 100,
    [Payload] OnTeamHelpsReset = 101,
    [Payload] OnLeagueReset = 102,
    [Payload] OnBladderCollect = 103,
    [Payload(typeof(int), typeof(int))] OnTournamentTimeUpdate = 104,
    [Payload(typeof(int), typeof(bool))] OnLoseGamePlay = 105,
    [Payload(typeof(string))] OnPurchaseRequesting = 106,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnPurchaseSuccess = 107,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnPurchaseFail = 108,
    [Payload(typeof(bool))] OnShopOpen = 109,
    [Payload(typeof(bool))] OnAdsRequestDone = 110,
    [Payload(typeof(bool))] OnAdsWatchComplete = 111,
    [Payload(typeof(string), typeof(int), typeof(string), typeof(string))] OnCurrencyChange = 112,
    [Payload(typeof(string))] OnScreenOpend = 113,
    [Payload(typeof(string))] OnPlayerTagChanged = 114,
    [Payload(typeof(int), typeof(bool), typeof(int))] OnTournamentStateUpdate = 115,
    [Payload] OnRemainMoveIsCritical = 116,
    [Payload(typeof(long), typeof(long), typeof(long))] OnReportAbuse = 117,
    [Payload(typeof(string), typeof(int), typeof(long))] OnPlayerNameChange = 118,
}
