/*
 * Carries a released piece onto the board. DropCompound pairs each die with its nearest tile by
 * index, then either refuses the drop or runs DropDices as a nested sequence. That one fills the
 * tiles and waits for Merger, and only afterwards is the next piece spawned.
 */
using System.Numerics;
using PipTumble.Platform;

namespace PipTumble;

public sealed partial class DiceCompound
{
    /// <summary>Decides whether the released dice can land; if so places them, settles the board and asks for the next piece.</summary>
    private IEnumerator<Wait> DropCompound()
    {
        var tileDrop = new DistancedTile[dices.Count];
        for (int i = 0; i < dices.Count; i++)
            tileDrop[i] = FindNearestTile.find(dices[i].transform.position);

        // For two dice only the first die's distance is held to minDropDistance; the second needs
        // just an empty tile other than the first's.
        bool lands;
        // A die at no finite point has no nearest tile: such a drop only fails.
        if (tileDrop.Length == 0 || !Array.TrueForAll(tileDrop, static t => t.tile != null))
            lands = false;
        else if (dices.Count == 1)
            lands = tileDrop[0].tile!.isEmpty() && tileDrop[0].distance <= minDropDistance;
        else
            lands = tileDrop[0].tile != tileDrop[1].tile && tileDrop[0].tile!.isEmpty() && tileDrop[1].tile!.isEmpty()
                    && tileDrop[0].distance <= minDropDistance;

        if (!lands)
        {
            // With dragOffset at zero the refusal is silent.
            if (dragOffset > 0)
            {
                SoundsManager.instance.PlayAudioSource(SoundsManager.instance.wrongDrop);
                Feedback.instance.RefusedDrop(gameObject);
            }
            yield return Wait.NextFrame;
            yield break;
        }

        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.drop);
        yield return Wait.For(StartSequence(DropDices(dices.ToArray(), tileDrop)));

        ResetRotationTarget();
        DiceCompoundSpawner.instance.SpawnDices();
        GameInProgress.instance.DropSettled();
    }

    private IEnumerator<Wait> DropDices(Dice[] dropped, DistancedTile[] tileDrop)
    {
        // Stays set through the whole merge and is already cleared when DropCompound spawns the
        // next piece.
        isDropping = true;
        for (int i = 0; i < dropped.Length; i++)
        {
            var tile = tileDrop[i].tile!;
            Vector3 q = tile.transform.position;
            dropped[i].transform.position = new Vector3(q.X, q.Y, dropZoffset);
            dropped[i].transform.SetParent(null, true);
            tile.tileValue = dropped[i].diceValue;
            tile.placedDice = dropped[i];
        }
        // The merge check comes after the loop, so with a double piece both tiles already hold
        // their values.
        yield return Wait.For(StartSequence(Merger.instance.CheckIfMergeable(tileDrop)));

        isDropping = false;
        yield return Wait.NextFrame;
    }
}
