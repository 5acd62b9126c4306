using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// The undo on screen: the rules take back the last drop or trash whole (board, piece and its turn,
/// score, merges, bounds, the random source, the coins a trash took, the standing the drop raised)
/// for the trash's price; this lays the board and the piece out again as the model has them.
/// </summary>
public sealed class GameUndo : Behaviour
{
    /// <summary>The game that is taken back.</summary>
    public GameModel model;
    public PlayerActions actions;
    public GridSpawner gridSpawner;
    public GridRowsContainer board;
    public DiceCompound compound;

    /// <summary>What an undo costs.</summary>
    public int price => Coins.UndoPrice;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Why an undo is refused now (nothing to take back, a drop settling, no game in play, too few coins), or none.</summary>
    public string? WhyNot() => actions.WhyNot(GameAction.Undo);

    /// <summary>The UNDO button, Ctrl+Z, U or the pad's Y: takes the step back, or says no as the trash does.</summary>
    public bool TryUndo() => actions.Perform(GameAction.Undo);

    /// <summary>The board and the piece on screen laid out again as the model stands after an undo.</summary>
    public void ShowUndone()
    {
        gridSpawner.ClearGrid();
        BoardPreset.Show(board, model.board);
        compound.OfferPiece(model.piece.ToArray(), model.turns);
    }
}
