/*
 * Follows the player through the tutorial of level 1 or 2 and reports each change of step. The
 * base class listens to the static tutorial events, the event manager and the input manager, maps
 * what it hears to a step number, and passes it to SwitchStep, which looks up the name in the
 * subclass's enum and sends a tutorial start or complete. The subclasses give the tutorial's name,
 * the step names and the steps at which a tap belongs to the tutorial. Both enums must therefore
 * keep the numbering from 1 to 17 that the base class uses.
 */
using Game.Framework;
using Game.Gameplay;

namespace Game.Services;

/// <summary>
/// The funnel of a first level's tutorial: its two followed stages, the first tap on the board,
/// the option panel's and quit screen's buttons, the back key and the result, each step reported once.
/// </summary>
public abstract class TutorialTracker<TStep> : ITracker where TStep : struct, Enum
{
    /// <summary>
    /// Compared with a lowercased stage name, so these constants must stay in lower case.
    /// </summary>
    public const string STEP_1_NAME = "stage1";
    public const string STEP_2_NAME = "stage3";

    private IFAnalytics? _analytics;
    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    /// <summary>
    /// Set by the first tap outside the tutorial's own and not cleared by StartTracking or
    /// StopTracking, so a tracker instance reports step 6 from a tap once.
    /// </summary>
    protected bool isGameplayIntracted;
    /// <summary>
    /// Kept as a number so that the base class can work with either enum; it also survives a stop
    /// and restart.
    /// </summary>
    private int _step;
    private bool _isTracking;

    protected abstract string TutorialName { get; }

    public bool IsTracking => _isTracking;

    /// <summary>
    /// Goes through Enum.ToObject because C# has no direct cast from int to a generic enum type.
    /// </summary>
    public TStep CurrentStep => (TStep)Enum.ToObject(typeof(TStep), _step);

    public void StartTracking()
    {
        if (_isTracking) return;
        _isTracking = true;
        _analytics = CServiceLocator.Resolve<IFAnalytics>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _inputManager = CServiceLocator.Resolve<IInputManager>();
        // These events are static and shared by all tutorials, which is why the handlers check the
        // tutorial's name.
        TutorialSpot.OnTutorialStarted += OnStageStarted;
        TutorialSpot.OnTutorialFinished += OnStageFinished;
        _eventManager?.ListenToEvent<int>(ETypeEvent.OnExecuteItem, OnExecuteItem);
        _inputManager?.ListenToInput<string>(EInputEvent.GamePlayButtonsClick, OnButton);
        _inputManager?.ListenToInput(EInputEvent.OnBackButtonClick, OnBackButton);
        _eventManager?.ListenToEvent<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _eventManager?.ListenToEvent<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        TutorialSpot.OnTutorialStarted -= OnStageStarted;
        TutorialSpot.OnTutorialFinished -= OnStageFinished;
        _eventManager?.RemoveEventListener<int>(ETypeEvent.OnExecuteItem, OnExecuteItem);
        _inputManager?.RemoveInputListener<string>(EInputEvent.GamePlayButtonsClick, OnButton);
        _inputManager?.RemoveInputListener(EInputEvent.OnBackButtonClick, OnBackButton);
        _eventManager?.RemoveEventListener<int, uint>(ETypeEvent.OnWinGamePlay, OnWin);
        _eventManager?.RemoveEventListener<int, bool>(ETypeEvent.OnLoseGamePlay, OnLose);
        _analytics = null;
        _eventManager = null;
        _inputManager = null;
    }

    /// <summary>Whether a tap at this step is part of the tutorial rather than the player's own first move.</summary>
    protected abstract bool IsTutorialTapStep(int step);

    /// <summary>
    /// Ignores case in the tutorial name and rejects null or empty names first, so the lowercasing
    /// here and in the callers cannot hit null.
    /// </summary>
    private bool Matches(string tutorialName, string stageName)
        => !string.IsNullOrEmpty(tutorialName) && !string.IsNullOrEmpty(stageName)
           && tutorialName.ToLowerInvariant() == TutorialName.ToLowerInvariant();

    private void OnStageStarted(string tutorialName, string stageName)
    {
        if (!Matches(tutorialName, stageName)) return;
        string stage = stageName.ToLowerInvariant();
        // Stage1 covers steps 1 and 2, stage3 covers 3 and 4; other stages pass without a report.
        if (stage == STEP_1_NAME) SwitchStep(1);
        else if (stage == STEP_2_NAME) SwitchStep(3);
    }

    private void OnStageFinished(string tutorialName, string stageName)
    {
        if (!Matches(tutorialName, stageName)) return;
        string stage = stageName.ToLowerInvariant();
        if (stage == STEP_1_NAME) SwitchStep(2);
        else if (stage == STEP_2_NAME)
        {
            // The end of the second followed stage sends two reports: step 4 as complete, then
            // step 5 as the start of free play.
            SwitchStep(4);
            SwitchStep(5);
        }
    }

    private void OnExecuteItem(int _)
    {
        // Taps the tutorial itself asks for are skipped without setting the flag, so the player's
        // own first move can still be reported later.
        if (isGameplayIntracted || IsTutorialTapStep(_step)) return;
        isGameplayIntracted = true;
        SwitchStep(6);
    }

    /// <summary>
    /// The back key shares the button path under the name escape.
    /// </summary>
    private void OnBackButton() => OnButton("escape");

    private void OnButton(string buttonName)
    {
        switch (buttonName)
        {
            case "escape": SwitchStep(7); break;
            case "option": SwitchStep(8); break;
            case "music": SwitchStep(11); break;
            case "sfx": SwitchStep(12); break;
            case "quit": SwitchStep(13); break;
            // Exit and close are split by how the form was reached: escape then exit gives 7 and
            // 16, while quit then exit gives 13 and 14. Only the step just before counts, so
            // escape, music, exit ends in 14.
            case "exit": SwitchStep(_step == 7 ? 16 : 14); break;
            case "close": SwitchStep(_step == 7 ? 17 : 15); break;
        }
    }

    private void OnWin(int level, uint score) => SwitchStep(9);

    private void OnLose(int level, bool isEndMove) => SwitchStep(10);

    private void SwitchStep(int step)
    {
        // Drops only an immediate repeat: 7, 7 reports once, but 7, 8, 7 reports three times.
        if (step == _step) return;
        _step = step;
        if (step is < 1 or > 17) return;
        // The enum member's name is the text sent. A value from 1 to 17 missing from the enum
        // would give null here.
        string name = Enum.GetName(typeof(TStep), step)!;
        // Steps 2, 4 and 6 end something and go out as complete; the rest, including win and lose,
        // go out as start. In level 1, step 6 sends complete with GameplayFirstInteraction_6.
        if (step is 2 or 4 or 6) _analytics?.TutorialCompleteEvent(TutorialName, name);
        else _analytics?.TutorialStartEvent(TutorialName, name);
    }
}

public sealed class Level1TutorialTracker : TutorialTracker<Level1TutorialTracker.Step>
{
    public const string TUTORIAL_NAME = "Level1Tutorial";

    /// <summary>
    /// The values are the numbers SwitchStep uses and the names are reported as they stand. The
    /// suffix in a name is not its value: EscapeHit_6 is 7 and EndGameWin_7 is 9.
    /// </summary>
    public enum Step
    {
        None = 0,
        ShowCube_1 = 1,
        ShowCubeDone_2 = 2,
        ShowQuest_3 = 3,
        ShowQuestDone_4 = 4,
        ShowGameplay_5 = 5,
        GameplayFirstInteraction_6 = 6,
        EscapeHit_6 = 7,
        OptionHit_6 = 8,
        EndGameWin_7 = 9,
        EndGameLose_7 = 10,
        MusicHit_7 = 11,
        Sfxhit_7 = 12,
        QuitHit_7 = 13,
        ExitFormOptionHit_8 = 14,
        CloseFormOptionHit_8 = 15,
        ExitFormEscapeHit_7 = 16,
        CloseFormEscapeHit_7 = 17,
    }

    protected override string TutorialName => TUTORIAL_NAME;

    /// <summary>
    /// Only the cube step asks for a tap; one made during ShowQuest_3 already counts as the
    /// player's first move.
    /// </summary>
    protected override bool IsTutorialTapStep(int step) => step == (int)Step.ShowCube_1;
}

public sealed class Level2TutorialTracker : TutorialTracker<Level2TutorialTracker.Step>
{
    public const string TUTORIAL_NAME = "Level2Tutorial";

    /// <summary>
    /// Same numbering as level 1's enum; only the names of 3 and 4 differ, with a rocket in place
    /// of the quest.
    /// </summary>
    public enum Step
    {
        None = 0,
        ShowCube_1 = 1,
        ShowCubeDone_2 = 2,
        ShowRocket_3 = 3,
        ShowRocketDone_4 = 4,
        ShowGameplay_5 = 5,
        GameplayFirstInteraction_6 = 6,
        EscapeHit_6 = 7,
        OptionHit_6 = 8,
        EndGameWin_7 = 9,
        EndGameLose_7 = 10,
        MusicHit_7 = 11,
        Sfxhit_7 = 12,
        QuitHit_7 = 13,
        ExitFormOptionHit_8 = 14,
        CloseFormOptionHit_8 = 15,
        ExitFormEscapeHit_7 = 16,
        CloseFormEscapeHit_7 = 17,
    }

    protected override string TutorialName => TUTORIAL_NAME;

    /// <summary>
    /// Both followed stages ask for a tap here, so step 3 is excluded too, unlike in level 1.
    /// </summary>
    protected override bool IsTutorialTapStep(int step) => step is (int)Step.ShowCube_1 or (int)Step.ShowRocket_3;
}
