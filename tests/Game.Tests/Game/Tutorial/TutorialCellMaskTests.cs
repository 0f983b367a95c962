/*
 * Checks that a pooled cell mask, tapped once while unbound without reporting a cell, hands a tap
 * on to its callback with the right cell after it is bound.
 */
using Engine;
using Game.Board;
using Game.Gameplay;

namespace Game.Tests.GameTutorial;

public sealed class TutorialCellMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_pooled_mask_passes_a_tap_on_only_once_bound_to_its_cell()
    {
        var cell = new GameObject("Cell").AddComponent<Cell>();
        var maskObject = new GameObject(TutorialUI.CELL_MASK_NAME);
        maskObject.AddComponent<BoxCollider2D>();
        var stencil = maskObject.AddComponent<SpriteMask>();
        // Switched off first, so the last assertion can show that binding with isPutMask set is
        // what turned it on.
        stencil.enabled = false;
        var mask = maskObject.AddComponent<CellMask>();
        var tapped = new List<Cell>();
        _host.Step();
        _host.ClickObject(maskObject);
        _host.Step(2);
        Assert.Empty(tapped);

        mask.Bind(cell, tapped.Add, isPutMask: true);
        _host.ClickObject(maskObject);
        _host.Step(2);
        Assert.Equal(new[] { cell }, tapped);
        Assert.True(stencil.enabled);
    }
}
