using System.Numerics;
using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;
using PipTumble.UI;

namespace PipTumble.Pieces;

/// <summary>
/// The drop and its aftermath: the released dice ask the rules for their drop; a refused one says
/// so, an applied one lays the dice on their tiles, the board shows the drop's steps (or, with quick
/// play, shows them while the next piece is already offered) and the next piece is offered, or the
/// game ends.
/// </summary>
public sealed class PieceDrop
{
    private readonly DiceCompound piece;
    public GameModel model;
    public GridRowsContainer board;
    public GridMap gridMap;
    public PlayerActions actions;
    public Merger merger;
    public SoundsManager sounds;
    /// <summary>Says no to a drop that does not land.</summary>
    public Feedback feedback;
    /// <summary>Whether the next piece waits for the board to show the drop (it does not with quick play).</summary>
    public ComfortSettings comfort;

    private const float DropZOffset = -0.01f;
    private Sequence? _drop;

    public PieceDrop(DiceCompound piece) => this.piece = piece;

    /// <summary>The dropped dice are being laid and the board shows the drop's steps.</summary>
    public bool isDropping { get; private set; }

    /// <summary>
    /// True from a release that starts a drop until the drop has offered the next piece, one frame
    /// after <see cref="isDropping"/> goes false.
    /// </summary>
    public bool inProgress => _drop != null && !_drop.isDone;

    private List<Dice> dices => piece.dices;

    /// <summary>Drops the piece where its dice stand now.</summary>
    public void Begin() => _drop = piece.StartSequence(DropCompound());

    /// <summary>Decides whether the released dice can land; if so places them, settles the board and asks for the next piece.</summary>
    private IEnumerator<Wait> DropCompound()
    {
        var tileDrop = new DistancedTile[dices.Count];
        for (int i = 0; i < dices.Count; i++)
            tileDrop[i] = gridMap.find(dices[i].transform.position);

        // The screen says which cell the piece is over; the rules say whether it lands there.
        var action = piece.landing.ActionAt(tileDrop);
        var result = action is GameAction a ? actions.Apply(a) : default;
        if (action == null || !result.applied)
        {
            // A piece carried over the board by the keys was lifted as much as one dragged there.
            if (piece.lifted || piece.keys.ghostShown)
            {
                sounds.PlayAudioSource(sounds.wrongDrop);
                feedback.RefusedDrop(piece.gameObject);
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
            piece.ResetCompoundPosition();
            OfferNext();
            yield break;
        }
        yield return Wait.For(piece.StartSequence(DropDices(dices.ToArray(), tileDrop, outcome)));

        OfferNext();
    }

    /// <summary>The drop is over for the piece: the next one is offered (or the game ends) and the game is kept.</summary>
    private void OfferNext()
    {
        piece.turn.Reset();
        model.Settled();
        piece.spawner.SpawnDices();
    }

    /// <summary>Lays each dropped die on its tile's centre, out of the piece: the board holds it now.</summary>
    private static void PlaceDice(IReadOnlyList<Dice> dropped, DistancedTile[] tileDrop)
    {
        for (int i = 0; i < dropped.Count; i++)
        {
            var tile = tileDrop[i].tile!;
            Vector3 q = tile.transform.position;
            // Off the piece first, then on the tile's centre: exactly there, however the piece stood or was turned.
            dropped[i].transform.SetParent(null, true);
            dropped[i].transform.position = new Vector3(q.X, q.Y, DropZOffset);
            tile.tileValue = dropped[i].diceValue;
            tile.placedDice = dropped[i];
            dropped[i].pieceSlot = -1;
        }
    }

    private IEnumerator<Wait> DropDices(Dice[] dropped, DistancedTile[] tileDrop, MergeOutcome outcome)
    {
        isDropping = true;
        PlaceDice(dropped, tileDrop);
        yield return Wait.For(piece.StartSequence(merger.Play(outcome, board)));

        isDropping = false;
        yield return Wait.NextFrame;
    }

    /// <summary>Stops a drop that is being settled (a new game replaces the board), so it neither merges nor offers a piece later.</summary>
    public void Cancel()
    {
        if (merger.playing) merger.Abandon();
        if (!inProgress) return;
        piece.StopAllSequences();
        merger.Abandon();
        model.Settled();
        isDropping = false;
        _drop = null;
    }
}
