namespace PipTumble.Rules;

/// <summary>What a player can do to a game.</summary>
public enum ActionKind { Drop, Trash, Undo, Swap, Turn }

/// <summary>
/// One thing done to a game: a drop (its cells in the piece's die order, and the piece's quarter
/// turns), a trash, an undo, a swap of a double's dice, or a quarter turn of a double. A record keeps
/// every kind but the turn, which its drop carries.
/// </summary>
public readonly record struct GameAction(ActionKind kind, int first = -1, int second = -1, int turns = 0)
{
    public int dice => second >= 0 ? 2 : first >= 0 ? 1 : 0;

    public static GameAction Drop(int first, int second, int turns) => new(ActionKind.Drop, first, second, second >= 0 ? turns & 3 : 0);
    public static GameAction DropSingle(int cell) => new(ActionKind.Drop, cell);
    public static readonly GameAction Trash = new(ActionKind.Trash);
    public static readonly GameAction Undo = new(ActionKind.Undo);
    public static readonly GameAction Swap = new(ActionKind.Swap);
    public static readonly GameAction Turn = new(ActionKind.Turn);
}
