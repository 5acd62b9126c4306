using System.Numerics;
using PipTumble.Game;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Pieces;

/// <summary>Offers the next piece under the board, or ends the game when no tile is left.</summary>
public sealed class DiceCompoundSpawner : Behaviour
{
    public SceneObject leftDiceSpot;
    public SceneObject rightDiceSpot;
    public SceneObject centerDiceSpot;
    public SceneObject compound;
    private readonly string diceTemplate = "Dice";
    public SpriteRenderer rotatingSwitch;
    /// <summary>The game whose pieces are offered: it draws them.</summary>
    public GameModel model;
    /// <summary>Shows the offered dice as its piece.</summary>
    public DiceCompound diceCompound;
    /// <summary>Runs a game's end when no piece finds room.</summary>
    public GameManager gameManager;

    protected override void Awake()
    {
        SceneLookup.Register(this);
        rotatingSwitch.enabled = false;
    }

    /// <summary>Offers the piece the rules have drawn, or ends the game when they found no room for one.</summary>
    public void SpawnDices()
    {
        if (model.end != null || model.pieceSize == 0)
        {
            Log.Info("GAME OVER");
            rotatingSwitch.enabled = false;
            model.Ending();
            // A watched game ends on its board: the viewer says so; nothing of a game over happens.
            if (model.watching) return;
            StartSequence(gameManager.GameOver());
            return;
        }
        OfferModelPiece();
    }

    /// <summary>Shows a piece of these dice (left first): the model's piece, as a continued game or an undo left it.</summary>
    public void SpawnDices(int[] values) => Offer(values.Length > 1, values[0], values.Length > 1 ? values[1] : 0);

    private void OfferModelPiece()
    {
        var piece = model.piece;
        Offer(piece.Length > 1, piece[0], piece.Length > 1 ? piece[1] : 0);
    }

    private void Offer(bool isDouble, int first, int second)
    {
        var template = Resources.Load(diceTemplate)!;
        if (isDouble)
        {
            var left = Instantiate(template, leftDiceSpot.transform.position, Quaternion.Identity);
            var right = Instantiate(Resources.Load(diceTemplate)!, rightDiceSpot.transform.position, Quaternion.Identity);
            rotatingSwitch.enabled = true;
            left.transform.SetParent(compound.transform, true);
            right.transform.SetParent(compound.transform, true);
            Hold(left, 0, first);
            Hold(right, 1, second);
        }
        else
        {
            var die = Instantiate(template, centerDiceSpot.transform.position, Quaternion.Identity);
            die.transform.SetParent(compound.transform, true);
            Hold(die, 0, first);
        }
        diceCompound.FindDicesInCompound();
    }

    private void Hold(SceneObject die, int slot, int value)
    {
        var d = die.GetBehaviour<Dice>()!;
        d.presetValue = value;
        d.pieceSlot = slot;
        d.model = model;
    }
}
