using System.Net;
using System.Numerics;
using Game.Items;
using Game.Online;
using Game.Board;

namespace Game.Framework;

/// <summary>The user inputs of the input bus; each carries the payload its attribute names.</summary>
public enum EInputEvent : int
{
    [Payload(typeof(Cell))] ItemClick = 0,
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
    [Payload(typeof(EPowerUpType))] PowerUpClick = 11,
    [Payload(typeof(EPowerUpType))] PowerUpCancelClick = 12,
    [Payload] OnBackButtonClick = 13,
    [Payload] LoadNextLevelContinuously = 14,
    [Payload(typeof(int))] OnMainMenuTapClick = 15,
    [Payload(typeof(TeamPrimaryData))] OnTeamInfoClick = 16,
    [Payload(typeof(int))] OnLiveItemClick = 17,
    [Payload(typeof(ETournamentType))] OnTournamentClick = 18,
    [Payload(typeof(ETournamentType), typeof(bool))] OnClaimTourRewardClick = 19,
    [Payload(typeof(string))] GamePlayButtonsClick = 20,
    [Payload] RetryGameClick = 21,
    [Payload] AdsButtonClick = 22,
    [Payload(typeof(string))] SocialButtons = 23,
    [Payload] OnChangeLanguageClick = 24,
    // Nothing broadcasts or hears this one, so it has no fixed payload.
    OnApplyReport = 25,
}
