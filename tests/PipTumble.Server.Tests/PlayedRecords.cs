using System.Text;

namespace PipTumble.Server.Tests;

/// <summary>
/// Real records, played to the end through the game's own rules by a player that drops each piece on
/// a random free place: what a finished game's record file holds.
/// </summary>
public static class PlayedRecords
{
    public static GameRecord Play(ulong seed, DateOnly? daily = null, int? maxDrops = null, ulong? choices = null)
    {
        var random = new Rng(daily is DateOnly day ? DailySeed.Of(day) : seed);
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), random);
        model.NewGame();
        var record = GameRecord.StartingFrom(model, daily);
        var chooser = new Rng(choices ?? seed ^ 0x9E37_79B9UL);
        int columns = model.shape.columns, cells = model.shape.tileCount;
        Span<int> drop = stackalloc int[2];
        var places = new List<(int first, int second, int turns)>();
        int moves = 0;
        for (bool over = !model.DrawPiece(); !over && moves < (maxDrops ?? int.MaxValue); over = !model.DrawPiece())
        {
            places.Clear();
            for (int c = 0; c < cells; c++)
            {
                if (model.board[c] != 0) continue;
                if (model.pieceSize == 1) { places.Add((c, -1, 0)); continue; }
                for (int t = 0; t < 4; t++)
                {
                    var (dr, dc) = GameReplay.SecondDieOffset(t);
                    int r = c / columns + dr, col = c % columns + dc;
                    if (r < 0 || r >= model.shape.rows || col < 0 || col >= columns || model.board[r * columns + col] != 0) continue;
                    places.Add((c, r * columns + col, t));
                }
            }
            if (places.Count == 0) break; // a double with no room but singles' room: the rules end the game here
            var (first, second, turns) = places[chooser.Range(0, places.Count)];
            drop[0] = first;
            drop[1] = second;
            model.turns = turns;
            model.Drop(drop[..model.pieceSize]);
            model.Settled();
            record.actions.Add(new RecordAction(RecordActionKind.Drop, first, second, turns));
            moves++;
        }
        if (maxDrops == null) record.claim = (model.score, model.merges, moves);
        return record;
    }

    public static string Text(ulong seed, DateOnly? daily = null) => Play(seed, daily).Text();

    public static byte[] Bytes(GameRecord record) => Encoding.UTF8.GetBytes(record.Text());
}
