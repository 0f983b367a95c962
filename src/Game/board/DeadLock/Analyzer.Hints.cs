using Engine;
using Game.Framework;

namespace Game.Board;

public partial class Analyzer
{
    private bool IsGameplayEnd => _levelManager?.IsGameplayEnd == true;

    /// <summary>The board has settled without a shuffle: the hint comes after the configured wait.</summary>
    private void VisualShiftDone()
    {
        _sameBeadStack.Clear();
        if (_hintSeriesLength < 2 || IsGameplayEnd) return;
        // A settle that an analysis did not precede must not leave a second hint task running.
        if (_startHintTaskId != 0) _taskManager?.RemoveTask(_startHintTaskId);
        _startHintTaskId = _taskManager?.StartDelayTask(_startHint, HintWaitingTime) ?? 0;
    }

    private void StartHint()
    {
        if (IsGameplayEnd)
        {
            _startHintTaskId = 0;
            return;
        }
        if (_hintSeriesLength >= 2 && _startHintTaskId != 0)
        {
            StopPulse();
            _sameBeadStack.Clear();
        }
        if (!_isPauseHint && _hintSeriesLength >= 2)
        {
            int index = GameRandom.Range(0, _hintSeriesLength);
            if (_hintSeries[index] < 0) index += index > _hintSeriesLength / 2 ? -1 : 1;
            var chosen = SeriesCell(index);
            var bead = chosen?.BeadInside;
            if (bead != null)
            {
                bead.ShowHintBeat();
                _sameBeadStack.Push(chosen!);
                FindBeadSeriesForward(index);
                FindBeadSeriesBackward(index);
            }
            else
            {
                Log.Error(NO_BEAD_IN_HINT + (_levelManager?.LevelId ?? 0).ToCachedString());
            }
        }
        _startHintTaskId = _taskManager?.StartDelayTask(_startHint, HintWaitingTime) ?? 0;
    }

    private void FindBeadSeriesForward(int index)
    {
        for (int i = index + 1; i < _hintSeriesLength && SeriesCell(i) is { } cell; i++) Pulse(cell);
    }

    private void FindBeadSeriesBackward(int index)
    {
        for (int i = index - 1; i >= 0 && SeriesCell(i) is { } cell; i--) Pulse(cell);
    }

    private void Pulse(Cell cell)
    {
        var bead = cell.BeadInside;
        if (bead == null) return;
        bead.ShowHintBeat();
        _sameBeadStack.Push(cell);
    }

    private void StopPulse()
    {
        foreach (var cell in _sameBeadStack) cell.BeadInside?.StopHintBeat();
    }

    public void PauseHint()
    {
        _isPauseHint = true;
        StopPulse();
    }

    public virtual void StopHint()
    {
        if (_startHintTaskId == 0) return;
        _taskManager?.RemoveTask(_startHintTaskId);
        ForgetHint();
    }

    /// <summary>
    /// The progress refresh has already flushed every task and ids start again at 1, so the stored id
    /// may name someone else's new task: it is forgotten, never removed.
    /// </summary>
    private void OnRefresh()
    {
        ForgetHint();
        ShuffleCount = 0;
    }

    private void ForgetHint()
    {
        _isPauseHint = false;
        StopPulse();
        _sameBeadStack.Clear();
        _hintSeriesLength = 0;
        _startHintTaskId = 0;
    }
}
