using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// The swap: the offered double's two dice change places, for coins. Refused (as the trash is: the
/// coins say no) for a single die, while a drop settles, without a game in play or with too few coins.
/// The record keeps it, so a replay swaps where the game did.
/// </summary>
public sealed class PieceSwap : Behaviour
{
    public static PieceSwap instance => SceneLookup.Of<PieceSwap>();

    /// <summary>The game whose piece is swapped.</summary>
    public GameModel model;
    /// <summary>What a swap costs (the game manager owns the price).</summary>
    public Func<int> price = () => 1;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Why a swap is refused now, or none.</summary>
    public string? WhyNot()
    {
        if (model.phase != GamePhase.Playing) return "no game is in play";
        if (DiceCompound.instance.dropInProgress) return "a drop is settling";
        if (model.pieceSize != 2) return "the piece has one die";
        if (ScoreHandler.instance.specialPoints < price()) return "there are too few coins";
        return null;
    }

    /// <summary>The SWAP button or X: swaps the piece's dice, or says no as the trash does.</summary>
    public bool TrySwap()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        if (WhyNot() != null)
        {
            Feedback.instance.RefusedTrash();
            return false;
        }
        // The swap takes the piece: what the board still shows of the last drop (quick play) ends first.
        Merger.instance.Finish();
        int cost = price();
        ScoreHandler.instance.removeSpecialPoints(cost);
        model.SwapPiece();
        DiceCompound.instance.ShowPieceSwapped();
        GameRecorder.instance?.Swapped();
        GameInProgress.instance.SpentCoins(cost);
        return true;
    }
}
