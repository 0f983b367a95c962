using Game.Items;

namespace Game.Board;

/// <summary>
/// What the random groups read from the board while they decide whether to give a piece, and where they hand the
/// colour lists of colour-changing beads. The board's generator provides it.
/// </summary>
public interface IRandomGroupHost
{
    int BallInGridCount { get; }
    int DollInGridCount { get; }
    int MoveLeftCount { get; }
    int GiftInGridCount { get; }
    int PiggyInGrid { get; }
    int RabbitInGrid { get; }
    int CandyJarInGrid { get; }
    int UFOInGrid { get; }
    int PumpkinInGrid { get; }
    int ColorBeadInGrid { get; }
    int SoapInGrid { get; }
    int BladderInGrid { get; }

    bool CanGenerateCake(int columnIndex, int rowIndex);

    bool CanGenerateCakePocket(int columnIndex, int rowIndex);

    /// <summary>Hands a colour list to the colour-changing beads; each call replaces the one before.</summary>
    void SetColorList(EColor[] colors, bool isOrder);
}
