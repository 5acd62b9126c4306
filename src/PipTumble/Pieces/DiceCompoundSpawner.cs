using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>Offers the next piece under the board, or ends the game when no tile is left.</summary>
public sealed class DiceCompoundSpawner : Behaviour
{
    public static DiceCompoundSpawner instance;

    public SceneObject leftDiceSpot;
    public SceneObject rightDiceSpot;
    public SceneObject centerDiceSpot;
    public SceneObject compound;
    private readonly string diceTemplate = "Dice";
    public SpriteRenderer rotatingSwitch;

    protected override void Awake()
    {
        instance = this;
        rotatingSwitch.enabled = false;
    }

    public void SpawnDices()
    {
        if (!SpotsAvailable())
        {
            Log.Info("GAME OVER");
            rotatingSwitch.enabled = false;
            StartSequence(GameManager.instance.GameOver());
            return;
        }
        bool isDouble = GameRandom.Range(0, 2) == 1 && DoubleSpotAvailable();
        Offer(isDouble, 0, 0);
    }

    /// <summary>Offers a piece of these dice (left first), which show their values without drawing: a continued game's piece.</summary>
    public void SpawnDices(int[] values) => Offer(values.Length > 1, values[0], values.Length > 1 ? values[1] : 0);

    // A value of 0 lets the die draw its own when it starts.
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
            left.GetBehaviour<Dice>()!.presetValue = first;
            right.GetBehaviour<Dice>()!.presetValue = second;
        }
        else
        {
            var die = Instantiate(template, centerDiceSpot.transform.position, Quaternion.Identity);
            die.transform.SetParent(compound.transform, true);
            die.GetBehaviour<Dice>()!.presetValue = first;
        }
        DiceCompound.instance.FindDicesInCompound();
    }

    private bool SpotsAvailable()
    {
        foreach (var tile in GridMap.instance.tiles)
            if (tile.isEmpty()) return true;
        return false;
    }

    private bool DoubleSpotAvailable()
    {
        foreach (var tile in GridMap.instance.tiles)
            if (tile.isEmpty() && TileChecker.GetMatchingTileList(tile).Count > 1) return true;
        return false;
    }

    public void SetRotatingSwitch(bool value) => rotatingSwitch.enabled = value;
}
