using System.Numerics;
using PipTumble.Board;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Pieces;

public sealed partial class DiceCompound
{
    /// <summary>Decides whether the released dice can land; if so places them, settles the board and asks for the next piece.</summary>
    private IEnumerator<Wait> DropCompound()
    {
        var tileDrop = new DistancedTile[dices.Count];
        for (int i = 0; i < dices.Count; i++)
            tileDrop[i] = gridMap.find(dices[i].transform.position);

        // The screen says which cell the piece is over; the rules say whether it lands there.
        var action = ActionAt(board, tileDrop);
        var result = action is GameAction a ? actions.Apply(a) : default;
        if (action == null || !result.applied)
        {
            // A piece carried over the board by the keys was lifted as much as one dragged there.
            if (lifted || ghostShown)
            {
                sounds.PlayAudioSource(sounds.wrongDrop);
                feedback.RefusedDrop(gameObject);
            }
            yield return Wait.NextFrame;
            yield break;
        }

        sounds.PlayAudioSource(sounds.drop);
        // The whole drop is settled in the model in this frame; the board then shows its steps.
        var outcome = model.outcome;
        merger.Coming(outcome);
        // Quick play offers the next piece at once while the board shows the drop; a drop that
        // ends the game is shown whole first, so the last merge is seen before the game-over screen,
        // and a game watched again is shown at its own pace.
        if (comfort.quickPlay && !result.ended && !model.watching)
        {
            PlaceDice(dices, tileDrop);
            merger.Show(outcome, board);
            ResetCompoundPosition();
            OfferNext();
            yield break;
        }
        yield return Wait.For(StartSequence(DropDices(dices.ToArray(), tileDrop, outcome)));

        OfferNext();
    }

    /// <summary>
    /// The drop the released dice ask for: the first die's nearest cell, close enough to its centre,
    /// and for a double the cell the piece's turn puts the second die on (which must be the one the
    /// second die is over). None when the piece is not over the board.
    /// </summary>
    private GameAction? ActionAt(GridRowsContainer board, DistancedTile[] tileDrop) =>
        tileDrop.Length == 0 ? null : DropAction(tileDrop[0].tile, tileDrop[0].distance, tileDrop.Length > 1 ? tileDrop[1].tile : null);

    private GameAction? DropAction(GridTile? first, float firstDistance, GridTile? second)
    {
        if (first == null || firstDistance > minDropDistance) return null;
        int cell = board.CellOf(first);
        if (dices.Count == 1) return GameAction.DropSingle(cell);
        return second == null ? null : GameAction.Drop(cell, board.CellOf(second), model.turns);
    }

    /// <summary>Whether dice over these tiles would land, by the rules: the marks, the preview and the keys' ghost ask here.</summary>
    private bool Lands(GridTile? first, float firstDistance, GridTile? second) =>
        DropAction(first, firstDistance, second) is GameAction a && model.WhyNotPlaced(a) == null;

    /// <summary>The drop is over for the piece: the next one is offered (or the game ends) and the game is kept.</summary>
    private void OfferNext()
    {
        ResetRotationTarget();
        model.Settled();
        spawner.SpawnDices();
    }

    /// <summary>Lays each dropped die on its tile's centre, out of the piece: the board holds it now.</summary>
    private void PlaceDice(IReadOnlyList<Dice> dropped, DistancedTile[] tileDrop)
    {
        for (int i = 0; i < dropped.Count; i++)
        {
            var tile = tileDrop[i].tile!;
            Vector3 q = tile.transform.position;
            // Off the piece first, then on the tile's centre: exactly there, however the piece stood or was turned.
            dropped[i].transform.SetParent(null, true);
            dropped[i].transform.position = new Vector3(q.X, q.Y, dropZoffset);
            tile.tileValue = dropped[i].diceValue;
            tile.placedDice = dropped[i];
            dropped[i].pieceSlot = -1;
        }
    }

    private IEnumerator<Wait> DropDices(Dice[] dropped, DistancedTile[] tileDrop, MergeOutcome outcome)
    {
        isDropping = true;
        PlaceDice(dropped, tileDrop);
        yield return Wait.For(StartSequence(merger.Play(outcome, board)));

        isDropping = false;
        yield return Wait.NextFrame;
    }
}
