/*
 * Runs one scenario against both pre-level screens: stock bombs, open the screen, select the bomb
 * and press play by clicking the objects through the host, then wait for the level and for the
 * stock to drop by one.
 */
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;
using Game.Tests.GameFlow;

namespace Game.Tests.Profile;

/// <summary>The normal and the league pre-level screens share one boost row: a chosen booster is spent by the level it starts.</summary>
public sealed class PreLevelBoostRowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_booster_pressed_on_the_row_is_spent_when_play_starts_the_level(bool league)
    {
        using var fx = new GameFixture();
        var profile = EpisodeKit.Profile;
        profile.SetCurrentLevel(league ? fx.Level.MaxGameLevel + 1 : 12);
        profile.UnlockAllBoost();
        profile.AddBoostCount(2, EBoostType.Bomb);
        // Counted after unlocking and adding, so only the change caused by play is measured.
        int bombs = profile.BoostCount(EBoostType.Bomb);
        PlayScreenBase screen = league
            ? EpisodeKit.Open<LeaguePlayScreen>(fx, LeaguePlayScreen.SCREEN_NAME)
            : EpisodeKit.Open<PlayScreen>(fx, PlayScreen.SCREEN_NAME);
        fx.Host.RunFor(0.6f);

        fx.Host.ClickObject(screen.Boosts[(int)EBoostType.Bomb].gameObject);
        Assert.True(screen.Boosts[(int)EBoostType.Bomb].IsSelected);
        Assert.False(screen.Boosts[(int)EBoostType.Rocket].IsSelected);
        fx.Host.ClickObject(screen.PlayButton!.gameObject);

        Assert.True(fx.WaitFor(() => fx.Game.GameState == EGameState.GamePlay, 10));
        // Waited for separately, since the bomb may be spent some frames after the level reaches
        // play.
        Assert.True(fx.WaitFor(() => profile.BoostCount(EBoostType.Bomb) == bombs - 1, 5));
        Assert.Equal(league, fx.Level.IsLeague);
    }
}
