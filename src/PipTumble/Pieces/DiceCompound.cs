using System.Numerics;
using PipTumble.Game;
using PipTumble.Merge;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.Pieces;

/// <summary>
/// The piece the player moves, offered under the board: its dice, and the frame's order of what
/// moves it. Input becomes the piece's moves and the rules' actions here: the keys' ghost
/// (<see cref="PieceKeys"/>), the pointer's carrying (<see cref="PiecePointer"/>), the turn on screen
/// (<see cref="PieceTurn"/>), where it would land (<see cref="PieceLanding"/>) and the drop
/// (<see cref="PieceDrop"/>).
/// </summary>
public sealed class DiceCompound : Behaviour
{
    public List<Dice> dices = new();
    /// <summary>The game the piece is offered in and dropped into.</summary>
    public GameModel model;
    /// <summary>Offers the dice the rules drew as this piece.</summary>
    public DiceCompoundSpawner spawner;
    public PlayerActions actions;
    public Merger merger;
    public SoundsManager sounds;

    public readonly PieceTurn turn;
    public readonly PiecePointer pointer;
    public readonly PieceKeys keys;
    public readonly PieceLanding landing;
    public readonly PieceDrop drop;

    public DiceCompound()
    {
        turn = new PieceTurn(this);
        pointer = new PiecePointer(this);
        keys = new PieceKeys(this);
        landing = new PieceLanding(this);
        drop = new PieceDrop(this);
    }

    /// <summary>The piece has been carried away from home during this press: a release drops it rather than turning it.</summary>
    public bool lifted => pointer.lifted;

    /// <summary>True from a release that starts a drop until the drop has offered the next piece.</summary>
    public bool dropInProgress => drop.inProgress;

    protected override void Awake() => SceneLookup.Register(this);

    protected override void Start()
    {
        pointer.TakeHome();
        turn.TakeHome();
    }

    protected override void Update()
    {
        if (!model.boardInView)
        {
            // Whatever press is going on began away from the board (a screen's button): not ours.
            pointer.Forget();
            return;
        }
        pointer.FollowViewSize();
        turn.Step();
        // A watched game's piece moves by its record alone.
        if (drop.isDropping || model.paused || model.watching)
        {
            pointer.LetGoOfPress();
            return;
        }
        // Taking the next piece while the board still shows the last drop finishes that at once.
        if (merger.playing && TakesThePiece()) merger.Finish();
        // A drop from the keys ends the frame for the piece, as a release does.
        pointer.TurnWhileCarried();
        if (keys.Handle()) return;
        pointer.Handle();
    }

    /// <summary>A press on the piece, a key that brings or moves the ghost, or a confirm (a drop) this frame.</summary>
    private bool TakesThePiece()
    {
        if (dices.Count == 0) return false;
        if (pointer.PressesThePiece()) return true;
        return (Input.keysDown & InputKeys.Directions) != InputKeys.None || Input.GetConfirmDown();
    }

    protected override void LateUpdate()
    {
        if (dices.Count < 2 || lifted || keys.ghostShown) ShowTurnHint(false);
        bool open = model.boardInView && !model.paused && !model.watching;
        Input.keysToPlay = open;
        landing.UpdatePreview(open && !dropInProgress);
        landing.UpdateLandingMarks(open && !dropInProgress);
    }

    /// <summary>Brings the piece home, carried by nothing, shown whole.</summary>
    public void ResetCompoundPosition()
    {
        pointer.SendHome();
        keys.SendHome();
        gameObject.drawAlpha = 1f;
        transform.position = pointer.homeInWorld;
    }

    /// <summary>A tap's turn: heard, shown, and a turn action for the rules.</summary>
    public void Turn()
    {
        sounds.PlayAudioSource(sounds.diceSwap);
        // With reduced motion the piece does not swing round: it is turned at once and fades back in.
        turn.Begin();
        actions.Apply(GameAction.Turn);
    }

    private void ShowTurnHint(bool value) => spawner.rotatingSwitch.enabled = value;

    public void FindDicesInCompound() => dices = gameObject.GetBehavioursInChildren<Dice>();

    /// <summary>
    /// Replaces the piece by a new one. Refused while a drop is in progress: its dice lie on the
    /// board then, and the drop offers the next piece itself when it ends.
    /// </summary>
    public void RespawnDiceCompound()
    {
        if (dropInProgress) return;
        TakeAwayPiece();
        spawner.SpawnDices();
    }

    /// <summary>The piece the rules offer now is shown in place of the one on screen (after a trash).</summary>
    public void OfferModelPiece() => RespawnDiceCompound();

    /// <summary>Brings the piece home unturned and takes its dice away, for new ones to be offered.</summary>
    private void TakeAwayPiece()
    {
        ResetCompoundPosition();
        turn.Reset();
        foreach (var die in dices)
        {
            die.gameObject.SetActive(false);
            Destroy(die);
            Destroy(die.gameObject);
        }
        dices = new List<Dice>();
    }

    /// <summary>The model's piece had its two dice swapped: each die of the piece shows its new value at once.</summary>
    public void ShowPieceSwapped()
    {
        var piece = model.piece;
        for (int i = 0; i < dices.Count && i < piece.Length; i++) dices[i].ShowOfferedValue(piece[i]);
        sounds.PlayAudioSource(sounds.diceSwap);
    }

    /// <summary>Replaces the piece by one of these dice (a continued game's), already turned that many quarter turns.</summary>
    public void OfferPiece(int[] values, int turns)
    {
        TakeAwayPiece();
        spawner.SpawnDices(values);
        if (dices.Count < 2 || turns == 0) return;
        // Turned at once, as the taps would have left it; the pips, made when the dice start, stand upright.
        turn.StandAt(turns, graphics: false);
    }

    /// <summary>
    /// Drops the piece as a record says (a watched game): turned that many quarter turns at once, each die
    /// over its cell, then dropped through the same drop as a release of the mouse.
    /// </summary>
    public void DropOn(int cell, int second, int turns)
    {
        if (dropInProgress || dices.Count == 0) return;
        if (dices.Count > 1) turn.StandAt(turns, graphics: true);
        // The rules turn the piece as the record's drop says (each turn an action, as a tap would make).
        for (int i = 0; i < 3 && dices.Count > 1 && model.turns != (turns & 3); i++) actions.Apply(GameAction.Turn);
        // A piece carried to the board shows no hint that a tap turns it: nor does one the record lays there.
        ShowTurnHint(false);
        var board = landing.board;
        for (int i = 0; i < dices.Count; i++)
        {
            var tile = board.AtCell(i == 0 ? cell : second).transform.position;
            dices[i].transform.position = new Vector3(tile.X, tile.Y, dices[i].transform.position.Z);
        }
        drop.Begin();
        ResetCompoundPosition();
    }

    /// <summary>Stops a drop that is being settled (a new game replaces the board), so it neither merges nor offers a piece later.</summary>
    public void CancelDrop() => drop.Cancel();
}
