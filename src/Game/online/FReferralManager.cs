using System.Net;
using Game.Framework;
using Game.Menu;
using Game.Profile;
using Game.Services;

namespace Game.Online;

/// <summary>Referral codes and the rewards the server reports for them.</summary>
public interface IReferralManager
{
    /// <summary>Starts a reward check when one is due.</summary>
    void GetReferralReward();
}

/// <summary>
/// Asks for a referral reward at quiet moments of the main menu and pays it out. The coins are
/// credited as soon as the server reports them, so closing the app on the dialog loses nothing;
/// the dialog's button only brings the header's count up.
/// </summary>
public class FReferralManager : IReferralManager
{
    public const double RETRY_DELAY = 6;
    private const string Category = "Referral";

    private IOnlineService? _onlineService;
    private IPlayerProfile? _playerProfile;
    private IEventManager? _eventManager;
    private IMainMenuManagement? _mainMenuManagement;
    private IFAnalytics? _analytics;
    private IUIManagement? _uiManagement;
    private ILocalizeDetect? _localizeDetect;
    private ITaskManager? _taskManager;
    private bool _isWaitingToGetReward;
    private bool _isWinGameplay;

    public FReferralManager() => CServiceLocator.Register<IReferralManager>(this);

    internal bool IsWaitingToGetReward => _isWaitingToGetReward;

    public void Initialization(IPlayerProfile playerProfile, IOnlineService onlineService, IEventManager eventManager)
    {
        _playerProfile = playerProfile;
        _onlineService = onlineService;
        _eventManager = eventManager;
        _mainMenuManagement = CServiceLocator.Resolve<IMainMenuManagement>();
        _eventManager.ListenToEvent(ETypeEvent.OnMainMenuShowUp, GetReferralReward);
        _eventManager.ListenToEvent(ETypeEvent.OnPlayButtonUpdateInMainMenu, GetReferralReward);
        _eventManager.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWinGamePlay);
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _uiManagement = CServiceLocator.Resolve<IUIManagement>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
    }

    private void OnWinGamePlay(int level, uint score) => _isWinGameplay = true;

    public void GetReferralReward()
    {
        // The menu's first show-up after a won level is busy with the level's own rewards.
        if (_isWinGameplay)
        {
            _isWinGameplay = false;
            return;
        }
        if (_isWaitingToGetReward || _onlineService == null || _playerProfile == null || _playerProfile.ReferralCode.Length == 0) return;
        _isWaitingToGetReward = true;
        _onlineService.CheckReferralReward(OnSuccess, OnFialed);
    }

    private void OnSuccess(ReferralResult result)
    {
        _isWaitingToGetReward = false;
        var reward = result.Reward;
        if (reward < 1) return;
        _playerProfile!.AddCoin((uint)reward);
        _eventManager?.BroadcastEvent(ETypeEvent.OnCurrencyChange, "Coin", reward, "Reward", "Referral");
        _ = ShowRewardDialog(reward);
    }

    private async Task ShowRewardDialog(int reward)
    {
        if (_uiManagement == null) return;
        try
        {
            var shown = await _uiManagement.ShowAsync(DialogScreen.TEMPLATE_NAME, CanvasParent.ScreenCanvas, false, true, null);
            if (shown is not DialogScreen dialog) return;
            var localize = _localizeDetect;
            var number = CPersianConverter.GetNumberByLocalize(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), localize?.IsRTL ?? false);
            var message = Term("InviteFriendsAwardPart1", plain: true) + " " + number + " " + Term("InviteFriendsAwardPart2", plain: true);
            dialog.Init(Term("InvitationAward"), message, Term("GetAward"), () => _eventManager?.BroadcastEvent(ETypeEvent.UpdateCoinCountInHeader));
        }
        catch (Exception e)
        {
            CLog.Error("The referral reward's dialog did not open: " + e.Message, null, Category);
        }
    }

    private string Term(string key, bool plain = false)
    {
        if (_localizeDetect == null) return key;
        return plain ? _localizeDetect.GetTermTranslationNoneTopersian(key) : _localizeDetect.GetTermTranslation(key);
    }

    private void OnFialed(HttpStatusCode status)
    {
        // The server dropped the player's code: a new one is fetched a little later.
        if (status == HttpStatusCode.NoContent && _playerProfile != null)
        {
            _playerProfile.SetReferralCode(string.Empty);
            var online = _onlineService;
            _taskManager?.StartDelayTask(() => online?.RetriveReferralCode(null, null), RETRY_DELAY);
        }
        _isWaitingToGetReward = false;
    }
}
