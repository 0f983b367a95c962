using System.Net;
using System.Numerics;

namespace Game.Framework;

/// <summary>The user inputs of the input bus; each carries the payload its attribute names.</summary>
public enum EInputEvent : int
{
    // Payload (Cell): declared with Cell in board/.
    [Payload(PayloadDeclaration.WithGameType)] ItemClick = 0,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    AbilityUseClick = 1,
    [Payload] QuitGamePlayClick = 2,
    [Payload] RetireGamePlayClick = 3,
    [Payload] ChooseLevelClick = 4,
    [Payload] StartLoadGameClick = 5,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    CompleteLevelClick = 6,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    BuyHeartClick = 7,
    [Payload] OnGameResetClick = 8,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    UnUseEvent = 9,
    [Payload(typeof(int))] ContinuGamePlay = 10,
    // Payload (EPowerUpType): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] PowerUpClick = 11,
    // Payload (EPowerUpType): declared with Item in items/.
    [Payload(PayloadDeclaration.WithGameType)] PowerUpCancelClick = 12,
    [Payload] OnBackButtonClick = 13,
    [Payload] LoadNextLevelContinuously = 14,
    [Payload(typeof(int))] OnMainMenuTapClick = 15,
    // Payload (TeamPrimaryData): declared with TeamPrimaryData in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnTeamInfoClick = 16,
    [Payload(typeof(int))] OnLiveItemClick = 17,
    // Payload (ETournamentType): declared with ETournamentType in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnTournamentClick = 18,
    // Payload (ETournamentType, bool): declared with ETournamentType in online/.
    [Payload(PayloadDeclaration.WithGameType)] OnClaimTourRewardClick = 19,
    [Payload(typeof(string))] GamePlayButtonsClick = 20,
    [Payload] RetryGameClick = 21,
    [Payload] AdsButtonClick = 22,
    [Payload(typeof(string))] SocialButtons = 23,
    [Payload] OnChangeLanguageClick = 24,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnApplyReport = 25,
}
