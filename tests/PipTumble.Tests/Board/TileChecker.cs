using PipTumble.Board;
using PipTumble.Rules;

namespace PipTumble.Tests.Board;

/// <summary>For the board tests: collects the side-connected group of tiles holding the same value, marking each with the way back.</summary>
internal static class TileChecker
{
    public static List<GridTile> GetMatchingTileList(GridTile targetTile)
    {
        var board = SceneLookup.Get<GridRowsContainer>();
        int n = board.shape.tileCount;
        Span<int> values = stackalloc int[n];
        Span<int> group = stackalloc int[n];
        Span<byte> sides = stackalloc byte[n];
        board.ReadValues(values);
        int count = MergeRules.CollectGroup(values, board.columns, board.CellOf(targetTile), group, sides);
        var result = new List<GridTile>(count) { targetTile };
        for (int i = 1; i < count; i++)
        {
            var tile = board.AtCell(group[i]);
            result.Add(tile);
            tile.SetFindDirection((GridTile.FindDirection)sides[i]);
        }
        return result;
    }
}
