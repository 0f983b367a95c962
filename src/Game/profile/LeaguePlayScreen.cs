using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>The league's pre-level screen: the league level, the crown-rush marks, the three boosters, play and close.</summary>
public class LeaguePlayScreen : PlayScreenBase
{
    public const string SCREEN_NAME = "LeagueScreen";
    public const string LEAGUE_LEVEL_KEY = "League";
    public const string PLAY_BUTTON_KEY = "GoToPlay";

    public string PlayText => PlayButton?.GetComponentInChildren<Label>(true)?.Text ?? "";

    protected override string ScreenName => SCREEN_NAME;

    protected override string LevelLine() =>
        LevelScreenKit.TermAndNumber(LocalizeDetect, LEAGUE_LEVEL_KEY, PlayerProfile?.PlayerLeagueLevel ?? 0);

    public override void OnLocalize()
    {
        if (PlayButton?.GetComponentInChildren<Label>(true) is { } caption) caption.Text = LevelScreenKit.Term(LocalizeDetect, PLAY_BUTTON_KEY);
        base.OnLocalize();
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    /// <summary>The screen without its template; without boosters for a test of a broken template.</summary>
    public static LeaguePlayScreen Build(Transform? parent, bool withBoosts = true)
    {
        var screen = BuildShell<LeaguePlayScreen>(parent, SCREEN_NAME, new Color(0.55f, 0.25f, 0.75f), league: true, withBoosts);
        // the league wears its own frames
        LevelScreenKit.ApplyLook(screen, true);
        return screen;
    }
}
