/*
 * Takes a tutorial from its trigger to its end, driven by bus events and UI callbacks. SetSpot
 * copies an asset's data and subscribes StartTutorial to the trigger; at the right level that
 * leads to NextStage, and ApplyStage shows a stage and usually leaves a listener, a popup callback
 * or a delay task behind. When one of these fires it leads to OnStageDone, which undoes the stage
 * and then calls NextStage again or reports to the manager, which may call SetSpot with the next
 * tutorial. These calls can nest, since a stage may end inside its own ApplyStage, so _stageIndex
 * and _isTutorialRunning must be read again after it.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Items;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>
/// Runs one tutorial at a time: waits for its trigger, then applies its stages in order through
/// the tutorial screen, each waiting for its own end. One object serves every tutorial of a run.
/// </summary>
public partial class TutorialSpot
{
    /// <summary>Sorting layer of the highlighted board pieces (the board itself draws on the first).</summary>
    public const int HIGHLIGHT_LAYER = 1;

    /// <summary>(tutorial name, "stage" followed by the stage number) when a stage starts.</summary>
    public static event Action<string, string>? OnTutorialStarted;

    /// <summary>(tutorial name, "stage" followed by the stage number) when a stage ends.</summary>
    public static event Action<string, string>? OnTutorialFinished;

    public static void RaiseTutorialStarted(string tutorialName, string stageName) => OnTutorialStarted?.Invoke(tutorialName, stageName);

    public static void RaiseTutorialFinished(string tutorialName, string stageName) => OnTutorialFinished?.Invoke(tutorialName, stageName);

    private ETypeEvent _eventTrigger;
    private int _levelTrigger = -1;
    private StageData[] _stages = [];
    private string _name = "";
    /// <summary>
    /// Zero-based index of the stage whose end is awaited. With Continues stages, later ones may
    /// already be on screen; after the last stage it equals _stages.Length.
    /// </summary>
    private int _stageIndex;
    /// <summary>
    /// Cells found by the current stage's grid search. They stay here while highlighted, because
    /// RestoreCells needs them to put the layers back.
    /// </summary>
    private readonly Stack<Cell> _searchResult = new(50);
    private Transform? _handTransform;
    private bool _isTutorialRunning;
    private bool _isPowerupTutorialShown;
    /// <summary>
    /// True while _startTutorial is subscribed to _eventTrigger, so that Disarm removes only a
    /// listener that was added.
    /// </summary>
    private bool _armed;
    /// <summary>
    /// Handle of the delay started by LockAndWait; 0 means that there is none to remove.
    /// </summary>
    private uint _waitTask;
    // The bus refuses to remove a listener it never had, so the spot keeps count of its own.
    private readonly HashSet<ETypeEvent> _listening = new();

    private IEventManager? _eventManager;
    private IInputManager? _inputManager;
    private ITavrinGameManager? _gameManager;
    private IGridManager? _gridManager;
    private ITutorialManager? _tutorialManager;
    private IPlayerProfile? _playerProfile;
    private ITaskManager? _taskManager;
    private ITutorialUI? _tutorialUI;

    /// <summary>
    /// Each callback is kept in a field so that the same delegate is given to the bus when adding
    /// and when removing.
    /// </summary>
    private readonly Callback _startTutorial;
    private readonly Callback _onCollectStarted;
    private readonly Callback<EPowerUpType> _onPowerUpSelected;
    private readonly Callback _onAllStarsCollected;
    private readonly Callback _onLevelChestClicked;
    private readonly Callback _onDailyClicked;
    private readonly Callback _onStarChestClicked;

    public TutorialSpot()
    {
        _startTutorial = StartTutorial;
        _onCollectStarted = OnStageDone;
        _onPowerUpSelected = OnPowerUpSelected;
        _onAllStarsCollected = OnStageDone;
        _onLevelChestClicked = OnLevelChestClicked;
        _onDailyClicked = OnDailyClicked;
        _onStarChestClicked = OnStarChestClicked;
        // Services that are not registered yet stay null here; SetSpot, NextStage and others ask
        // for them again.
        ResolveServices();
    }

    public string Name => _name;

    public int StageIndex => _stageIndex;

    /// <summary>
    /// Valid only while _stageIndex is below _stages.Length; with no stages, or after the last one,
    /// the array access throws.
    /// </summary>
    public StageData CurrentStage => _stages[_stageIndex];

    public bool TutorialState => _isTutorialRunning;

    public bool CheckStartTutorial(ETypeEvent eventType) => _isTutorialRunning;

    public Transform? Hand => _handTransform;

    public IReadOnlyCollection<Cell> Highlighted => _searchResult;

    public void SetHandObject(Transform hand)
    {
        _handTransform = hand;
        hand.gameObject.SetActive(false);
    }

    public void SetSpot(TutorialSpotData asset)
    {
        // Must come before _eventTrigger is overwritten, since Disarm uses the old trigger to find
        // the subscription.
        Disarm();
        _name = asset.Name;
        _eventTrigger = asset.EventTrigger;
        _stages = asset.LevelStages ?? [];
        _levelTrigger = asset.LevelTrigger;
        _stageIndex = 0;
        ResolveServices();
        _eventManager?.ListenToEvent(_eventTrigger, _startTutorial);
        // Without an event manager nothing was subscribed, so there must be nothing for Disarm to
        // remove.
        _armed = _eventManager != null;
    }

    public void StartTutorial()
    {
        // On a level mismatch the spot stays armed, and a later trigger is checked again. With
        // _levelTrigger 7, an event at level 6 is ignored and one at level 7 starts the tutorial.
        if (_levelTrigger != -1 && _levelTrigger != CurrentLevel) return;
        // Removes the trigger listener so that the same event cannot start the tutorial again
        // while it runs.
        Disarm();
        if (_stages.Length == 0)
        {
            // A tutorial without stages counts as done at once, so the manager can move on to the
            // next in the order.
            _tutorialManager?.OnSpotDone();
            return;
        }
        _isTutorialRunning = true;
        NextStage();
    }

    /// <summary>
    /// Applies the current stage and, as long as the applied stage is marked Continues, the ones
    /// after it. For models Continues, OnShot, OnShot it applies the first two in one call and
    /// leaves the third to OnStageDone.
    /// </summary>
    public void NextStage()
    {
        ResolveServices();
        _tutorialUI?.LockBackButton();
        // _stageIndex stays put while the loop applies stages, so a difference from this value
        // shows that a stage has ended meanwhile.
        int first = _stageIndex;
        for (int i = _stageIndex; i < _stages.Length; i++)
        {
            var stage = _stages[i];
            ApplyStage(stage.StageAction, stage);
            // A stage that ended inside its own action (a level load, a power-up not in stock) has moved on already.
            if (!_isTutorialRunning || _stageIndex != first) return;
            if (!(stage.StageAction == ETutorialStageAction.ShowPowerUp && !_isPowerupTutorialShown))
                ApplyIndicator(stage.IndicatorType, stage.FirstData, stage.SecondData);
            RaiseTutorialStarted(_name, StageName);
            if (stage.ActionModel != EActionModel.Continues) break;
        }
    }

    /// <summary>
    /// Numbered from 1, so index 0 gives "stage1"; the invariant culture keeps the name the same on
    /// every device language.
    /// </summary>
    private string StageName => "stage" + (_stageIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows what the stage needs and arranges for its end. None arranges nothing, while LoadLevel
    /// ends the stage before returning, so a caller must expect the index to have moved.
    /// </summary>
    public void ApplyStage(ETutorialStageAction action, StageData stage)
    {
        var ui = _tutorialUI;
        switch (action)
        {
            case ETutorialStageAction.None:
                break;
            case ETutorialStageAction.LoadLevel:
                _gameManager?.StartLoadingLevel((int)stage.FirstData);
                OnStageDone();
                break;
            case ETutorialStageAction.ShowSameItems:
            {
                // FirstData unpacks to the grid position where the search for matching cells
                // starts.
                var start = new IndexData(stage.FirstData);
                var item = new ItemData(stage.SecondData);
                // The search item carries metadata 0, while the item's own metadata goes to the
                // popup below.
                _gridManager?.GetCellSameItem(_searchResult, new GridIndex(start.X, start.Y), StripMeta(item));
                if (_searchResult.Count > 0) ShowHand(_searchResult.Peek().Position);
                ui?.ShowItemPopup(stage.TextKey, (int)item.ItemMetaData, null);
                BoldCells();
                Listen(ETypeEvent.StartCollectItems, _onCollectStarted);
                break;
            }
            case ETutorialStageAction.ShowSpecificItems:
            {
                var item = new ItemData(stage.SecondData);
                _gridManager?.SearchForItem(_searchResult, StripMeta(item));
                // With exactly one match the hand points at it and the player is expected to
                // collect it; the popup gets a closing callback only for a SnowMan. With no match
                // or several, the hand stays away and the popup itself can end the stage.
                if (_searchResult.Count == 1)
                {
                    ui?.ShowItemPopup(stage.TextKey, (int)item.ItemMetaData, item.ItemType == EItemType.SnowMan ? OnStageDone : null);
                    ShowHand(_searchResult.Peek().Position);
                }
                else ui?.ShowItemPopup(stage.TextKey, (int)item.ItemMetaData, OnStageDone);
                BoldCells();
                Listen(ETypeEvent.StartCollectItems, _onCollectStarted);
                break;
            }
            case ETutorialStageAction.ShowGoal:
            {
                var item = new ItemData(stage.SecondData);
                // An item type of None means a goal stage without highlighted cells; only the
                // panel and its popup are shown.
                if (item.ItemType != EItemType.None)
                {
                    _gridManager?.SearchForItem(_searchResult, StripMeta(item));
                    BoldCells();
                }
                ui?.HighlightGoalPanel();
                ui?.ShowGoalPanelPopup(stage.TextKey, OnStageDone);
                break;
            }
            case ETutorialStageAction.ShowPowerUp:
            {
                var type = (EPowerUpType)stage.SecondData;
                // A missing profile counts as zero in stock.
                if ((_playerProfile?.GetPowerUpCount(type) ?? 0) < 1)
                {
                    // Nothing to show without stock: the whole spot ends here.
                    _isPowerupTutorialShown = false;
                    // Jumps to the last stage so that OnStageDone steps past the end: with three
                    // stages the index goes from 0 to 2, then to 3, and the manager is told that
                    // the spot is done.
                    _stageIndex = _stages.Length - 1;
                    OnStageDone();
                    return;
                }
                _isPowerupTutorialShown = true;
                Listen(ETypeEvent.OnPowerUpSelected, _onPowerUpSelected);
                // FirstData 0 lets the player skip the popup; with another value no skip callback
                // is passed, and the stage waits for the power-up to be selected.
                bool skip = stage.FirstData == 0;
                ui?.ShowPowerUpPopup(type, stage.TextKey, skip ? OnPowerUpSkipped : null);
                ui?.HighlightPowerUp(type);
                break;
            }
            case ETutorialStageAction.LockAndWait:
                ui?.SetInputLockState(true);
                // Milliseconds are turned into seconds, so 1500 becomes 1.5. Without a task
                // manager the stage ends at once, which also releases the input lock set above.
                if (_taskManager != null) _waitTask = _taskManager.StartDelayTask(OnStageDone, stage.FirstData / 1000.0);
                else OnStageDone();
                break;
            case ETutorialStageAction.ShowStarCollection:
                ui?.BoldChest(stage.FirstData);
                ui?.BoldStars();
                Listen(ETypeEvent.OnAllStarCollectingDone, _onAllStarsCollected);
                break;
            case ETutorialStageAction.ShowChest:
            {
                uint chest = stage.FirstData;
                // The chest number is captured because the callback runs later. OnStageDone comes
                // before the broadcast, so the next stage may already be applied when the event
                // goes out.
                ui?.ShowChestPopup(chest, stage.TextKey, () =>
                {
                    _tutorialUI?.UnboldChest(chest);
                    _tutorialUI?.UnboldStar();
                    OnStageDone();
                    _eventManager?.BroadcastEvent(ETypeEvent.OnAllStarCollectingDone);
                });
                break;
            }
            case ETutorialStageAction.ShowOpenChest:
                // A level chest with nothing to open would never be tapped open: the stage has nothing to wait for.
                if (stage.FirstData == 0 && CServiceLocator.Resolve<IChestManager>() is { IsChestReadyToOpen: false })
                {
                    OnStageDone();
                    return;
                }
                ui?.BoldChest(stage.FirstData);
                Listen(ETypeEvent.OnLevelChestClickedToOpen, _onLevelChestClicked);
                break;
            case ETutorialStageAction.ShowBoosts:
                ui?.SetInputLockState(true);
                ui?.ShowBoostInPlayScreen(stage.TextKey, OnStageDone);
                break;
            case ETutorialStageAction.ShowDaily:
                ui?.BoldDaily(stage.FirstData);
                Listen(ETypeEvent.OnDailyClickedToOpen, _onDailyClicked);
                break;
            case ETutorialStageAction.RefillCodeRegister:
                ui?.ShowEnterCodeInviteScreen(OnStageDone);
                break;
        }
    }

    /// <summary>
    /// MarkPowerUp reads the second argument and MarkChest the first, the same places from which
    /// ApplyStage takes the power-up type and the chest number. NoMark matches no case and draws
    /// nothing.
    /// </summary>
    public void ApplyIndicator(EIndicatorState indicator, uint data1, uint data2)
    {
        switch (indicator)
        {
            case EIndicatorState.MarkGoalPanel: _tutorialUI?.MarkGoalPanel(); break;
            case EIndicatorState.MarkPopup: _tutorialUI?.MarkPopup(); break;
            case EIndicatorState.MarkPowerUp: _tutorialUI?.MarkPowerUp((EPowerUpType)data2); break;
            case EIndicatorState.MarkChest: _tutorialUI?.MarkChest(data1); break;
        }
    }

    /// <summary>
    /// Common end of every stage, reached from bus events, popups and the delay task. It closes the
    /// stage at _stageIndex, then goes on to the next stage or finishes the tutorial.
    /// </summary>
    public void OnStageDone()
    {
        // A callback that arrives after the tutorial has ended is ignored; past the last stage
        // CurrentStage would also throw.
        if (!_isTutorialRunning || _stageIndex >= _stages.Length) return;
        var ended = CurrentStage;
        RemoveStegeListener(ended.StageAction);
        // Raised before the index moves, because StageName is built from it.
        RaiseTutorialFinished(_name, StageName);
        _stageIndex++;
        // The stage after a Continues stage is already on screen, so only the index moves. With
        // stages Continues, OnShot the first end takes the index from 0 to 1, and the second end
        // does the cleanup for both.
        if (ended.ActionModel == EActionModel.Continues) return;
        // Hand and cells are cleared before NextStage, which may place the hand and highlight
        // cells for the new stage.
        HideHand();
        RestoreCells();
        _tutorialUI?.UnLockBackButton();
        if (_stageIndex < _stages.Length) NextStage();
        else
        {
            // Cleared before the manager is called, since OnSpotDone arms the next tutorial and
            // its SpotFinished listeners can ask whether one is running.
            _isTutorialRunning = false;
            _tutorialManager?.OnSpotDone();
        }
    }

    /// <summary>
    /// Undoes what ApplyStage set up for the action: listeners, popups, the input lock and the
    /// delay. Actions not listed have nothing to undo here.
    /// </summary>
    public void RemoveStegeListener(ETutorialStageAction action)
    {
        switch (action)
        {
            case ETutorialStageAction.ShowSameItems:
            case ETutorialStageAction.ShowSpecificItems:
                _tutorialUI?.HidePopUp();
                Unlisten(ETypeEvent.StartCollectItems, _onCollectStarted);
                break;
            case ETutorialStageAction.ShowGoal:
                _tutorialUI?.ResetGoalPanel();
                _tutorialUI?.HidePopUp();
                break;
            case ETutorialStageAction.ShowPowerUp:
                Unlisten(ETypeEvent.OnPowerUpSelected, _onPowerUpSelected);
                break;
            case ETutorialStageAction.LockAndWait:
                // Also stops a delay that is still pending when RefreshProgress ends the stage
                // early, so it cannot end a later stage.
                if (_waitTask != 0) _taskManager?.RemoveTask(_waitTask);
                _waitTask = 0;
                _tutorialUI?.SetInputLockState(false);
                break;
            case ETutorialStageAction.ShowBoosts:
                _tutorialUI?.SetInputLockState(false);
                break;
            case ETutorialStageAction.ShowStarCollection:
                Unlisten(ETypeEvent.OnAllStarCollectingDone, _onAllStarsCollected);
                break;
            case ETutorialStageAction.ShowOpenChest:
                Unlisten(ETypeEvent.OnLevelChestClickedToOpen, _onLevelChestClicked);
                break;
            case ETutorialStageAction.ShowDaily:
                Unlisten(ETypeEvent.OnDailyClickedToOpen, _onDailyClicked);
                break;
        }
    }

    /// <summary>
    /// Runs outside the stage list: it sets the running flag but leaves _stageIndex alone, and
    /// OnStarChestClicked ends it instead of OnStageDone. Chest number 1 is the star chest here.
    /// </summary>
    public void ShowStarChestTutorial()
    {
        ResolveServices();
        _tutorialUI?.BoldChest(1);
        _isTutorialRunning = true;
        _tutorialUI?.MarkChest(1);
        Listen(ETypeEvent.OnStarChestClickedToOpen, _onStarChestClicked);
    }

    /// <summary>Stops the spot after a progress refresh; the manager arms it again.</summary>
    public void RefreshProgress()
    {
        ResolveServices();
        if (_isTutorialRunning && _stageIndex < _stages.Length)
        {
            var stage = CurrentStage;
            RemoveStegeListener(stage.StageAction);
            _stageIndex++;
            if (stage.ActionModel != EActionModel.Continues)
            {
                RestoreCells();
                _tutorialUI?.UnLockBackButton();
            }
        }
        else
        {
            // No stage is active, so the listeners that the stages could have added are removed
            // one by one; Unlisten does nothing for an event that is not in _listening.
            foreach (var stage in _stages)
            {
                switch (stage.StageAction)
                {
                    case ETutorialStageAction.ShowSameItems or ETutorialStageAction.ShowSpecificItems:
                        Unlisten(ETypeEvent.StartCollectItems, _onCollectStarted);
                        break;
                    case ETutorialStageAction.ShowPowerUp:
                        Unlisten(ETypeEvent.OnPowerUpSelected, _onPowerUpSelected);
                        break;
                    case ETutorialStageAction.ShowStarCollection:
                        Unlisten(ETypeEvent.OnAllStarCollectingDone, _onAllStarsCollected);
                        break;
                    case ETutorialStageAction.ShowOpenChest:
                        Unlisten(ETypeEvent.OnLevelChestClickedToOpen, _onLevelChestClicked);
                        break;
                }
            }
        }
        Disarm();
        _tutorialUI?.DisableAllAssets();
        _tutorialUI?.DisableAllMask();
        HideHand();
        _isTutorialRunning = false;
    }

    private void Disarm()
    {
        if (_armed) _eventManager?.RemoveEventListener(_eventTrigger, _startTutorial);
        _armed = false;
    }

    private void Listen(ETypeEvent e, Callback listener)
    {
        // At most one listener per event type is kept; a second request for the same type is
        // dropped, whichever overload it comes through.
        if (_eventManager == null || !_listening.Add(e)) return;
        _eventManager.ListenToEvent(e, listener);
    }

    private void Listen(ETypeEvent e, Callback<EPowerUpType> listener)
    {
        if (_eventManager == null || !_listening.Add(e)) return;
        _eventManager.ListenToEvent(e, listener);
    }

    private void Unlisten(ETypeEvent e, Callback listener)
    {
        // Remove returns false for a type that was never added, which keeps the call away from the
        // bus.
        if (_listening.Remove(e)) _eventManager?.RemoveEventListener(e, listener);
    }

    private void Unlisten(ETypeEvent e, Callback<EPowerUpType> listener)
    {
        if (_listening.Remove(e)) _eventManager?.RemoveEventListener(e, listener);
    }

    /// <summary>
    /// Asks the profile first, then the manager's own level source, and falls back to level 1.
    /// </summary>
    private int CurrentLevel => _playerProfile?.GetCurrentLevel() ?? (_tutorialManager as TutorialManager)?.PlayerLevel ?? 1;

    /// <summary>
    /// Keeps type and subtype and sets the metadata to 0 for the grid searches.
    /// </summary>
    private static ItemData StripMeta(ItemData item) => new(item.ItemType, item.ItemSubType, 0);

    private void ResolveServices()
    {
        // Only fields that are still null are looked up, so repeated calls are cheap and a service
        // registered late is picked up.
        _eventManager ??= CServiceLocator.Resolve<IEventManager>();
        _inputManager ??= CServiceLocator.Resolve<IInputManager>();
        _gameManager ??= CServiceLocator.Resolve<ITavrinGameManager>();
        _gridManager ??= CServiceLocator.Resolve<IGridManager>();
        _tutorialManager ??= CServiceLocator.Resolve<ITutorialManager>();
        _playerProfile ??= CServiceLocator.Resolve<IPlayerProfile>();
        _taskManager ??= CServiceLocator.Resolve<ITaskManager>();
        _tutorialUI ??= CServiceLocator.Resolve<ITutorialUI>();
    }

    private void BoldCells()
    {
        foreach (var cell in _searchResult)
        {
            // The result of the layer change is passed on to tell the UI whether this cell gets a
            // mask.
            bool putMask = cell.ChangeLayer(HIGHLIGHT_LAYER);
            _tutorialUI?.PutCellMask(cell, putMask);
        }
    }

    private void RestoreCells()
    {
        // With no highlighted cells the masks are left untouched too.
        if (_searchResult.Count == 0) return;
        foreach (var cell in _searchResult)
            if (cell != null) cell.ChangeLayer(0);
        _tutorialUI?.DisableAllMask();
        // Emptied so that these cells are not restored again at the end of a later stage.
        _searchResult.Clear();
    }

    private void ShowHand(Vector3 position)
    {
        // The hand is optional: without a template in the configuration, stages run with no
        // pointer.
        if (_handTransform == null) return;
        _handTransform.Position = position;
        _handTransform.gameObject.SetActive(true);
    }

    private void HideHand() => _handTransform?.gameObject.SetActive(false);

    private void OnPowerUpSelected(EPowerUpType selected)
    {
        // The panel is handled before OnStageDone, which may apply the next stage at once.
        _tutorialUI?.ReactivePowerUpPanel(selected);
        OnStageDone();
    }

    private void OnPowerUpSkipped()
    {
        _inputManager?.BroadcastInput(EInputEvent.PowerUpCancelClick, EPowerUpType.Oven);
        _tutorialUI?.ResetPowerUpPanel();
        OnStageDone();
    }

    private void OnLevelChestClicked()
    {
        // CurrentStage must be read before OnStageDone moves the index, or the chest number would
        // come from another stage.
        _tutorialUI?.UnboldChest(CurrentStage.FirstData);
        _tutorialUI?.DisableAllAssets();
        OnStageDone();
    }

    private void OnDailyClicked()
    {
        _tutorialUI?.UnboldDaily();
        // Clears the UI before the stage ends; done afterwards, it would also hit what the next
        // stage has just shown.
        _tutorialUI?.DisableAllAssets();
        OnStageDone();
    }

    private void OnStarChestClicked()
    {
        Unlisten(ETypeEvent.OnStarChestClickedToOpen, _onStarChestClicked);
        _tutorialUI?.UnboldChest(1);
        _tutorialUI?.DisableAllAssets();
        // Only the flag is reset: no stage was played, so the manager's position in the order does
        // not move.
        _isTutorialRunning = false;
    }
}
