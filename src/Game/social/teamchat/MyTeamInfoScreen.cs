using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.UI;
using Game.Framework;
using Game.Gameplay;
using Game.Online;

namespace Game.Social;

/// <summary>The player's own team card, with a leave button and, for the leader, an edit button.</summary>
public class MyTeamInfoScreen : FUIElement
{
    public const string NAMESCREEN = "MyTeamInfoScreen";
    public const string NAME_ANIMATION = "GoPlayScreen";
    private const float EXIT_WAIT = 0.2f;

    private IAudioManager? _audioManager;
    private ISpriteDataBase? _spriteDataBase;
    private Label? _title;
    private Label? _name;
    private RtlLabel? _description;
    private Label? _members, _teamScore, _weeklyHelps, _RequireLevel, _teamType;
    private Button? _buttonLeaveTeam, _buttonEditTeam, _buttonClose;
    private ClipPlayer? _animationScreen;
    private Image? _spriteBadge;
    private Action? _callOnClose, _callLeave, _callEdit;
    private ILocalizeDetect? _localizeDetect;

    public Button? LeaveButton => _buttonLeaveTeam;
    public Button? EditButton => _buttonEditTeam;
    public Button? CloseButton => _buttonClose;
    public bool IsEditShown => _buttonEditTeam?.gameObject.ActiveSelf ?? false;
    public string NameText => _name?.Text ?? "";
    public string DescriptionText => _description?.Text ?? "";
    public string MembersText => _members?.Text ?? "";
    public string ScoreText => _teamScore?.Text ?? "";
    public string HelpsText => _weeklyHelps?.Text ?? "";
    public string RequireLevelText => _RequireLevel?.Text ?? "";
    public string TypeText => _teamType?.Text ?? "";

    public override void Initialization()
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        _buttonLeaveTeam?.OnClick.AddListener(() => _ = OnLeaveTeam());
        _buttonEditTeam?.OnClick.AddListener(() => _ = OnEditTeam());
        _buttonClose?.OnClick.AddListener(() => _ = OnClose());
        if (_title != null) _title.Text = TeamUI.Term(_localizeDetect, "MyTeam");
        if (_buttonLeaveTeam?.GetComponentInChildren<Label>() is { } leave) leave.Text = TeamUI.Term(_localizeDetect, "LeaveTeamButton");
        if (_buttonEditTeam?.GetComponentInChildren<Label>() is { } edit) edit.Text = TeamUI.Term(_localizeDetect, "EditTeam");
    }

    public override Task OnEnter()
    {
        LevelScreenKit.SetInteractable(true, _buttonLeaveTeam, _buttonEditTeam, _buttonClose);
        return Task.CompletedTask;
    }

    public override Task OnExit()
    {
        _animationScreen?.Play(NAME_ANIMATION);
        return LevelScreenKit.Wait(EXIT_WAIT);
    }

    public override void OnCancelButtonClick() => _ = LevelScreenKit.Close(NAMESCREEN);

    public void Init(PlayerTeamData teamInfo, int memberCount, bool isLeader, Action? callEditTeam, Action? callLeaveTeam, Action? callBackClose)
    {
        _buttonEditTeam?.gameObject.SetActive(isLeader);
        _callEdit = callEditTeam;
        _callLeave = callLeaveTeam;
        _callOnClose = callBackClose;
        if (_name != null) _name.Text = TeamUI.Name(teamInfo.Name);
        if (_description != null) _description.Text = TeamUI.Raw(teamInfo.Description);
        if (_members != null) _members.Text = TeamUI.Number(memberCount, _localizeDetect);
        if (_teamScore != null) _teamScore.Text = TeamUI.Number(teamInfo.Score, _localizeDetect);
        if (_weeklyHelps != null) _weeklyHelps.Text = TeamUI.Number(teamInfo.WeeklyHelps, _localizeDetect);
        if (_RequireLevel != null) _RequireLevel.Text = TeamUI.Number(teamInfo.RequierLevel, _localizeDetect);
        TeamUI.SetBadge(_spriteBadge, _spriteDataBase?.GetBadgeSprite(teamInfo.FlagId));
        if (_teamType != null) _teamType.Text = TeamUI.Term(_localizeDetect, teamInfo.Type == 0 ? "Opening" : "Close");
    }

    public Task OnLeaveTeam() => Run(EClipName.ButtonClick, _callLeave);

    public Task OnEditTeam() => Run(EClipName.CloseClick, _callEdit);

    public Task OnClose() => Run(EClipName.CloseClick, _callOnClose);

    private async Task Run(EClipName clip, Action? action)
    {
        LevelScreenKit.Play(_audioManager, clip);
        LevelScreenKit.SetInteractable(false, _buttonLeaveTeam, _buttonEditTeam, _buttonClose);
        _callEdit = _callLeave = _callOnClose = null;
        action?.Invoke();
        await LevelScreenKit.Close(NAMESCREEN);
    }

    public static void RegisterTemplate() => Templates.Register(NAMESCREEN, Build);

    public static GameObject Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<MyTeamInfoScreen>(NAMESCREEN, parent);
        var box = LevelScreenKit.Panel(screen.transform, "Box", Vector2.Zero, new Vector2(980, 980), withLeagueLook: false);
        var t = box.transform;
        LevelScreenKit.Ribbon(t, new Vector2(0, 470), new Color(0.86f, 0.3f, 0.25f), out screen._title, 68f, withLeagueLook: false);
        screen._buttonClose = LevelScreenKit.CloseButton(t, "Close", new Vector2(440, 440), withLeagueLook: false);
        TeamCard.Build(t, new Vector2(0, 110), out var card);
        screen._spriteBadge = card.Badge;
        screen._name = card.Name;
        screen._teamType = card.Type;
        screen._description = card.Description;
        screen._members = card.Members;
        screen._teamScore = card.Score;
        screen._weeklyHelps = card.Helps;
        screen._RequireLevel = card.RequireLevel;
        screen._buttonLeaveTeam = TeamUI.Button(t, "LeaveButton", new Vector2(210, -355), new Vector2(380, 130), LevelScreenKit.Red, out _);
        screen._buttonEditTeam = TeamUI.Button(t, "EditButton", new Vector2(-210, -355), new Vector2(380, 130), LevelScreenKit.Green, out _);
        screen._animationScreen = LevelScreenKit.Clips(screen.gameObject, "Box", "ComePlayScreen", NAME_ANIMATION, EXIT_WAIT);
        return screen.gameObject;
    }
}
