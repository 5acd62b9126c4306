using System.Text;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>
/// Real records, played to the end through the game's own rules by a player that drops each piece on
/// a random free place: what a finished game's record file holds.
/// </summary>
public static class PlayedRecords
{
    /// <param name="coins">The player's coins as the game begins (its record's coins line).</param>
    /// <param name="trashes">Trashes at the game's start, each paid from those coins.</param>
    public static GameRecord Play(ulong seed, DateOnly? daily = null, int? maxDrops = null, ulong? choices = null, int coins = 0, int trashes = 0)
    {
        var random = new Rng(daily is DateOnly day ? DailySeed.Of(day) : seed);
        var model = new GameModel(BoardShape.Standard, new DiceBounds(), random);
        model.standing.coins = coins;
        model.NewGame();
        var record = GameRecord.StartingFrom(model, daily);
        var chooser = new Rng(choices ?? seed ^ 0x9E37_79B9UL);
        int cells = model.shape.tileCount;
        var places = new List<GameAction>();
        int moves = 0;
        bool over = !model.Begin();
        for (int t = 0; t < trashes && !over; t++)
        {
            if (!model.Apply(GameAction.Trash).applied) throw new InvalidOperationException("a trash the coins do not pay for");
            record.actions.Add(GameAction.Trash);
        }
        for (; !over && moves < (maxDrops ?? int.MaxValue);)
        {
            places.Clear();
            for (int c = 0; c < cells; c++)
            {
                if (model.pieceSize == 1) { places.Add(GameAction.DropSingle(c)); continue; }
                for (int t = 0; t < 4; t++) places.Add(GameAction.Drop(c, model.SecondCell(c, t), t));
            }
            places.RemoveAll(p => model.WhyNotPlaced(p) != null);
            var drop = places[chooser.Range(0, places.Count)];
            over = model.Apply(drop).ended;
            model.Settled();
            record.actions.Add(drop);
            moves++;
        }
        if (maxDrops == null) record.claim = (model.score, model.merges, moves);
        return record;
    }

    public static string Text(ulong seed, DateOnly? daily = null) => Play(seed, daily).Text();

    public static byte[] Bytes(GameRecord record) => Encoding.UTF8.GetBytes(record.Text());
}
