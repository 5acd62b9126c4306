using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Board;

/// <summary>One row of the board: its tiles from left to right.</summary>
public sealed class GridRow : Behaviour
{
    public List<GridTile> tiles = new(new GridTile[BoardShape.Standard.columns]);
}
