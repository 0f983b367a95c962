/*
 * Checks the score number that pops up on the board: its colour and text, its rise, and its return
 * to the pool. Each test starts from a reset service locator with a proxy that turns a colour
 * index into a red value, an event manager and a ticking task manager, then takes one blast from
 * its template. The host has to be stepped for the number to move.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Board;

namespace Game.Tests.Board.Score;

// Answers GetParticleColor with a colour that names the index asked for; everything else is default.
public class ParticleColorCatalogue : DispatchProxy
{
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // The index ends up in the red channel divided by ten, so a test can read back which
        // colour was asked for; the division is in floats, so neighbouring indexes stay 0.1 apart.
        if (targetMethod?.Name == nameof(ISpriteDataBase.GetParticleColor)) return new Color((int)args![0]! / 10f, 0, 0, 1);
        var type = targetMethod?.ReturnType;
        return type != null && type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
    }
}

public class ScoreBlastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ScoreBlastTests()
    {
        CServiceLocator.ResetForTests();
        CServiceLocator.Register(DispatchProxy.Create<ISpriteDataBase, ParticleColorCatalogue>());
        // The instance is not kept: the refresh test gets it back from the locator.
        new EventManager();
        var tasks = new GameObject("Tasks").AddComponent<FTaskManager>();
        tasks.EnableTicks();
    }

    public void Dispose()
    {
        _host.Dispose();
        CServiceLocator.ResetForTests();
    }

    private static ScoreBlast Make()
    {
        var blast = ScoreBlast.RegisterTemplate().Instantiate().GetComponent<ScoreBlast>()!;
        blast.SetStartData();
        return blast;
    }

    [Theory]
    [InlineData(EColor.Yellow, EColor.Orange)]
    [InlineData(EColor.None, EColor.Orange)]
    [InlineData(EColor.Blue, EColor.Blue)]
    [InlineData(EColor.Purple, EColor.Purple)]
    public void The_number_takes_its_pieces_particle_colour_with_yellow_and_none_shown_orange(EColor piece, EColor shown)
    {
        var blast = Make();
        blast.DisplayScore(560, new Vector2(1, 2), piece);
        Assert.Equal((int)shown / 10f, blast._text!.Color.r, 4);
        Assert.Equal("560", blast._text.Text);
    }

    [Fact]
    public void The_number_rises_one_unit_and_goes_back_to_the_pool()
    {
        var blast = Make();
        blast.DisplayScore(80, new Vector2(0, 0), EColor.Red);
        Assert.True(blast.gameObject.ActiveSelf);
        _host.RunFor(0.5f);
        Assert.True(blast.gameObject.ActiveSelf);
        // Halfway through a one-second rise the number stands near 0.5, and the range leaves room
        // for frame steps.
        Assert.InRange(blast._text!.transform.Position.Y, 0.4f, 0.6f);
        Assert.True(_host.StepUntil(() => !blast.gameObject.ActiveSelf, 120));
    }

    [Fact]
    public void A_progress_refresh_returns_a_rising_number_to_the_pool()
    {
        var blast = Make();
        blast.DisplayScore(80, Vector2.Zero, EColor.Red);
        CServiceLocator.Resolve<IEventManager>()!.BroadcastEvent(ETypeEvent.OnRefreshProgress);
        Assert.False(blast.gameObject.ActiveSelf);
    }
}
