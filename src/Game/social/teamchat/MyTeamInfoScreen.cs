/*
 * Builds and drives the card of the player's own team. Build creates the object tree and fills the
 * private fields, Initialization then resolves the services and wires the buttons, and Init puts
 * in one team's data and stores the three callbacks. A press on a button ends in Run, which plays
 * a sound, locks the buttons, invokes the matching callback and closes the screen. OnEnter unlocks
 * the buttons again for the next showing.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Online;

namespace Game.Social;

/// <summary>The player's own team card, with a leave button and, for the leader, an edit button.</summary>
public class MyTeamInfoScreen : TeamCardScreen
{
    public const string NAMESCREEN = "MyTeamInfoScreen";

    protected override string ScreenKey => NAMESCREEN;

    private IAudioManager? _audioManager;
    private ISpriteDataBase? _spriteDataBase;
    private Label? _title;
    private Button? _buttonLeaveTeam, _buttonEditTeam, _buttonClose;
    private Action? _callOnClose, _callLeave, _callEdit;
    private ILocalizeDetect? _localizeDetect;

    public Button? LeaveButton => _buttonLeaveTeam;
    public Button? EditButton => _buttonEditTeam;
    public Button? CloseButton => _buttonClose;
    public bool IsEditShown => _buttonEditTeam?.gameObject.ActiveSelf ?? false;

    /// <summary>
    /// Needs the buttons and title that Build sets: a null button is skipped without an error and
    /// would then never react.
    /// </summary>
    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _buttonLeaveTeam?.OnClick.AddListener(() => _ = OnLeaveTeam());
        _buttonEditTeam?.OnClick.AddListener(() => _ = OnEditTeam());
        _buttonClose?.OnClick.AddListener(() => _ = OnClose());
        if (_title != null) _title.Text = TeamUI.Term(_localizeDetect, "MyTeam");
        if (_buttonLeaveTeam?.GetComponentInChildren<Label>(true) is { } leave) leave.Text = TeamUI.Term(_localizeDetect, "LeaveTeamButton");
        if (_buttonEditTeam?.GetComponentInChildren<Label>(true) is { } edit) edit.Text = TeamUI.Term(_localizeDetect, "EditTeam");
    }

    public override Task OnEnter()
    {
        // Run leaves the three buttons locked, so they have to be unlocked on each entry.
        LevelScreenKit.SetInteractable(true, _buttonLeaveTeam, _buttonEditTeam, _buttonClose);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Call it after Initialization, because the badge comes from the sprite database resolved
    /// there; without it the card gets a null badge. A team type of 0 is shown as open, any other
    /// value as closed.
    /// </summary>
    public void Init(PlayerTeamData teamInfo, int memberCount, bool isLeader, Action? callEditTeam, Action? callLeaveTeam, Action? callBackClose)
    {
        _buttonEditTeam?.gameObject.SetActive(isLeader);
        _callEdit = callEditTeam;
        _callLeave = callLeaveTeam;
        _callOnClose = callBackClose;
        _card?.Show(teamInfo.Name, teamInfo.Description, memberCount, teamInfo.Score, teamInfo.WeeklyHelps,
            teamInfo.RequierLevel, _spriteDataBase?.GetBadgeSprite(teamInfo.FlagId), teamInfo.Type == 0, _localizeDetect);
    }

    public Task OnLeaveTeam() => Run(EClipName.ButtonClick, _callLeave);

    public Task OnEditTeam() => Run(EClipName.CloseClick, _callEdit);

    public Task OnClose() => Run(EClipName.CloseClick, _callOnClose);

    /// <summary>
    /// The caller reads the callback field before this body runs, so action survives the clearing
    /// of all three fields. A second call finds null until Init stores new callbacks, and then only
    /// plays the sound and asks for the close again.
    /// </summary>
    private async Task Run(EClipName clip, Action? action)
    {
        LevelScreenKit.Play(_audioManager, clip);
        LevelScreenKit.SetInteractable(false, _buttonLeaveTeam, _buttonEditTeam, _buttonClose);
        _callEdit = _callLeave = _callOnClose = null;
        action?.Invoke();
        await LevelScreenKit.Close(NAMESCREEN);
    }

    public static void RegisterTemplate() => Templates.Register(NAMESCREEN, Build);

    /// <summary>
    /// The fields are filled here and not in a constructor, so an instance made any other way has
    /// no card or buttons.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<MyTeamInfoScreen>(NAMESCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(980, 980), withLeagueLook: false);
        var t = box.transform;
        LevelScreenKit.Ribbon(t, new Vector2(0, 470), new Color(0.86f, 0.3f, 0.25f), out screen._title, 68f, withLeagueLook: false);
        screen._buttonClose = LevelScreenKit.CloseButton(t, "Close", new Vector2(440, 440), withLeagueLook: false);
        TeamCard.Build(t, new Vector2(0, 110), out var card);
        screen._card = card;
        screen._buttonLeaveTeam = TeamUI.Button(t, "LeaveButton", new Vector2(210, -355), new Vector2(380, 130), LevelScreenKit.Red, out _);
        screen._buttonEditTeam = TeamUI.Button(t, "EditButton", new Vector2(-210, -355), new Vector2(380, 130), LevelScreenKit.Green, out _);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }
}
