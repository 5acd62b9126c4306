using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using PipTumble.Rules;
using PipTumble.Server.Verification;

namespace PipTumble.Server.Tests;

/// <summary>Each player's coins as the service saw them: no game on a board spends more; an honest player's games, offline ones among them, all count.</summary>
public class LedgerTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public LedgerTests(ScoresService service) => _service = service;

    private static DateOnly Day(int back) => DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-back);

    [Theory]
    [InlineData("a first game spends within its opening", null, 40, 10, 25, 100, true, 55)]
    [InlineData("a first game's opening is its start up to the limit", null, 500, 100, 30, 100, true, 30)]
    [InlineData("a first game spends past the limit", null, 500, 102, 0, 100, false, 100)]
    [InlineData("a later game spends what the ledger holds", 12L, 12, 12, 7, 100, true, 7)]
    [InlineData("a start above the ledger spends within it (a level's coins unseen)", 12L, 60, 10, 7, 100, true, 9)]
    [InlineData("a later game spends past the ledger", 12L, 1000, 14, 50, 100, false, 12)]
    public void AGameMaySpendWhatTheLedgerHolds(string what, long? ledger, int start, int spent, int earned, int opening, bool counts, long after)
    {
        var (refusal, ledgerAfter) = CoinLedger.Admit(ledger, start, spent, earned, opening);
        Assert.True(counts == (refusal == null), $"{what}: {refusal}");
        Assert.Equal(after, ledgerAfter);
    }

    private async Task<(HttpResponseMessage answer, GameRecord record)> Send(TestPlayer p, GameRecord record)
    {
        var answer = await _service.Submit(p, record.Text());
        return (answer, record);
    }

    private static int EndCoins(GameRecord r, int start, int trashes) => start - 2 * trashes + r.claim!.Value.score / 4;

    [SkippableFact]
    public async Task AnHonestPlayersQueueOfGamesPlayedOfflineIsAcceptedInOrder()
    {
        _service.Need();
        var p = await _service.NewPlayer("Saver");
        // Five games played offline one after the other, each starting with the coins the last one left
        // (and one with a level's coins the service never saw), sent in order once the service is back.
        int coins = 0;
        var statuses = new List<HttpStatusCode>();
        for (int g = 0; g < 5; g++)
        {
            int trashes = Math.Min(coins / 2, 3);
            var game = PlayedRecords.Play((ulong)(1700 + g), Day(10 + g), coins: coins, trashes: trashes);
            statuses.Add((await Send(p, game)).answer.StatusCode);
            coins = EndCoins(game, coins, trashes) + (g == 2 ? 15 : 0);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Created, 5), statuses);
        Assert.Equal(5, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
        // The ledger is what the service saw: the level's 15 coins are not in it.
        Assert.Equal(coins - 15, await _service.Scalar("SELECT coins FROM coin_ledgers WHERE player_id = $1", p.id));
    }

    [SkippableFact]
    public async Task ABotsTrashesPastItsCoinsAreRefusedAndStoreNothing()
    {
        _service.Need();
        var bot = await _service.NewPlayer("Bot");
        // Its first game claims a fortune and spends past what a first game may: refused.
        var first = await Send(bot, PlayedRecords.Play(1801, Day(20), coins: 100_000, trashes: 60));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, first.answer.StatusCode);
        Assert.Contains("first game", await ScoresService.ErrorOf(first.answer));
        // Within the first game's allowance it counts, and opens the ledger.
        var opening = PlayedRecords.Play(1802, Day(21), coins: 100_000, trashes: 10);
        Assert.Equal(HttpStatusCode.Created, (await Send(bot, opening)).answer.StatusCode);
        long ledger = await _service.Scalar("SELECT coins FROM coin_ledgers WHERE player_id = $1", bot.id);
        Assert.Equal(new ScoresOptions().openingCoins - 20 + opening.claim!.Value.score / 4, ledger);
        // Then, whatever it claims to start with, it may spend only what the ledger holds.
        int many = (int)(ledger / 2) + 1;
        var over = await Send(bot, PlayedRecords.Play(1803, Day(22), coins: 100_000, trashes: many));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, over.answer.StatusCode);
        Assert.Contains($"more than the {ledger} this player is known to have", await ScoresService.ErrorOf(over.answer));
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", bot.id));
        Assert.Equal(ledger, await _service.Scalar("SELECT coins FROM coin_ledgers WHERE player_id = $1", bot.id));
        // A game sent again moves the ledger once.
        Assert.Equal(HttpStatusCode.OK, (await Send(bot, opening)).answer.StatusCode);
        Assert.Equal(ledger, await _service.Scalar("SELECT coins FROM coin_ledgers WHERE player_id = $1", bot.id));
    }
}
