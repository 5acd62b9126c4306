namespace PipTumble.Rules.Tests;

/// <summary>Games to test the rules on: a new game on an empty board, its first piece drawn, with the coins given.</summary>
public static class Games
{
    public static GameModel Empty(int coins = 0, ulong seed = 1)
    {
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), new Rng(seed));
        model.standing.coins = coins;
        model.NewGame();
        model.Begin();
        return model;
    }

    /// <summary>A board from rows of digits (0 empty), top row first.</summary>
    public static GameModel On(string rows, int coins = 0, params int[] piece)
    {
        var model = Empty(coins);
        var digits = rows.Replace("/", "");
        for (int i = 0; i < digits.Length; i++) model.Lay(i, digits[i] - '0');
        if (piece.Length > 0) model.SetPiece(piece);
        return model;
    }
}
