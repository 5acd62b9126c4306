using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

public sealed partial class DiceCompound
{
    /// <summary>Decides whether the released dice can land; if so places them, settles the board and asks for the next piece.</summary>
    private IEnumerator<Wait> DropCompound()
    {
        var tileDrop = new DistancedTile[dices.Count];
        for (int i = 0; i < dices.Count; i++)
            tileDrop[i] = FindNearestTile.find(dices[i].transform.position);

        bool lands = tileDrop.Length > 0 && Lands(tileDrop[0].tile, tileDrop[0].distance, tileDrop.Length > 1 ? tileDrop[1].tile : null);

        if (!lands)
        {
            // A piece carried over the board by the keys was lifted as much as one dragged there.
            if (lifted || ghostShown)
            {
                SoundsManager.instance.PlayAudioSource(SoundsManager.instance.wrongDrop);
                Feedback.instance.RefusedDrop(gameObject);
            }
            yield return Wait.NextFrame;
            yield break;
        }

        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.drop);
        // The whole drop is settled in the model in this frame; the board then shows its steps.
        var board = GridRowsContainer.instance;
        Span<int> cells = stackalloc int[tileDrop.Length];
        for (int i = 0; i < cells.Length; i++) cells[i] = board.CellOf(tileDrop[i].tile!);
        int turns = model.turns;
        GameUndo.instance?.Before(drop: true);
        var outcome = model.Drop(cells);
        // A game watched again is only shown: it is neither recorded nor counted a second time.
        if (!model.watching)
        {
            GameRecorder.instance?.Dropped(cells, turns);
            GameStatistics.instance.DropSettled(outcome);
        }
        // Quick play offers the next piece at once while the board shows the drop; a drop that
        // ends the game is shown whole first, so the last merge is seen before the game-over screen,
        // and a game watched again is shown at its own pace.
        if (ComfortSettings.instance.quickPlay && model.hasRoom && !model.watching)
        {
            PlaceDice(dices, tileDrop);
            Merger.instance.Show(outcome, board);
            ResetCompoundPosition();
            OfferNext();
            yield break;
        }
        yield return Wait.For(StartSequence(DropDices(dices.ToArray(), tileDrop, outcome)));

        OfferNext();
    }

    /// <summary>The drop is over for the piece: the next one is offered (or the game ends) and the game is kept.</summary>
    private void OfferNext()
    {
        ResetRotationTarget();
        model.Settled();
        DiceCompoundSpawner.instance.SpawnDices();
        if (!model.watching) GameInProgress.instance.DropSettled();
    }

    /// <summary>
    /// Whether dice nearest to these tiles land: every tile empty, a double's two tiles distinct, the
    /// first die close enough to its tile's centre (the second's distance is not looked at). A die at
    /// no finite point has no nearest tile, and such a drop only fails.
    /// </summary>
    private bool Lands(GridTile? first, float firstDistance, GridTile? second)
    {
        if (first == null) return false;
        if (dices.Count == 1) return first.isEmpty() && firstDistance <= minDropDistance;
        return second != null && first != second && first.isEmpty() && second.isEmpty() && firstDistance <= minDropDistance;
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
        yield return Wait.For(StartSequence(Merger.instance.Play(outcome, GridRowsContainer.instance)));

        isDropping = false;
        yield return Wait.NextFrame;
    }
}
