using BenchmarkDotNet.Attributes;
using Game.Framework;
using Game.Menu;

namespace Bench;

/// <summary>One frame of the main menu while its pager and two footer tabs glide.</summary>
[MemoryDiagnoser]
[InvocationCount(FRAMES)]
public class MainMenuGlideBench : GameBenchBase
{
    // fewer frames than a glide from tab 1 to tab 3 takes, so every measured frame moves
    private const int FRAMES = 24;

    private MainMenuContent? _pager;
    private int _tab = 3;

    [GlobalSetup]
    public void Setup()
    {
        Pack();
        StartGame();
        _pager = (MainMenuContent)CServiceLocator.Resolve<IMainMenuScroll>()!;
        // past the start-up's own follow-ups (pools filling, pictures loading)
        for (int i = 0; i < 600; i++) _host!.Step();
    }

    [GlobalCleanup]
    public void Done() => Cleanup();

    /// <summary>The player's tab change that starts the glides; the frames after it are measured.</summary>
    [IterationSetup]
    public void TurnToTheOtherTab()
    {
        _tab = _tab == 3 ? 1 : 3;
        _pager!.MoveToContent(_tab);
    }

    [Benchmark]
    public float MenuFrameWhilePagerAndFootersGlide()
    {
        _host!.Step();
        return _pager!.NormalPosition;
    }
}
