/*
 * Sends game records to a running scores service over HTTP and checks both the answer and what the
 * database then holds. PlayedRecords makes honest games from a seed, optionally for a day's board,
 * and Refused spoils such a game in one way per row. The service and its database are shared by
 * the whole class, so a test makes players of its own and counts only their rows. Tests that store
 * an all-time game use different seeds, since such a start belongs to one player. Each test calls
 * Need before it touches the service.
 */
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>A game is stored only as it replays: its figures are the replay's, anything else is refused with one line and stores nothing.</summary>
public class SubmissionTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public SubmissionTests(ScoresService service) => _service = service;

    [SkippableFact]
    public async Task AFinishedGameIsStoredWithItsReplayedFiguresOnceHoweverOftenItIsSent()
    {
        _service.Need();
        var p = await _service.NewPlayer("Stored");
        var record = PlayedRecords.Play(101);
        // No board is named here, so the answer's own "board" tells where the game went; the
        // second send below names that board, and both ways must reach the same stored game.
        var first = await _service.Submit(p, record.Text());
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var answer = await first.Content.ReadFromJsonAsync<JsonElement>();
        // The record's claim holds the figures the game ended with when it was played here, so
        // equality means the service's replay came to the same result.
        Assert.Equal(record.claim!.Value.score, answer.GetProperty("score").GetInt32());
        Assert.Equal(record.claim.Value.moves, answer.GetProperty("moves").GetInt32());
        Assert.Equal(ScoreBoards.AllTime, answer.GetProperty("board").GetString());

        // The answer lost on the way, the game sends it again: the same game, stored once.
        var again = await _service.Submit(p, record.Text(), ScoreBoards.AllTime);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.False((await again.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("stored").GetBoolean());
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
        // The text comes back from the database exactly as sent, so a stored game can be replayed
        // later from its row.
        Assert.Equal(record.Text(), await ReadRecord(p.id));
    }

    [SkippableFact]
    public async Task AnotherPlayersGameSentAsOnesOwnIsRefused()
    {
        _service.Need();
        var player = await _service.NewPlayer("Player");
        var copier = await _service.NewPlayer("Copier");
        string record = PlayedRecords.Text(111);
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(player, record)).StatusCode);
        // The record is sent unchanged and is valid in itself. Only the earlier send by another
        // player makes it a conflict, hence 409 and not 422.
        var copy = await _service.Submit(copier, record);
        Assert.Equal(HttpStatusCode.Conflict, copy.StatusCode);
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM bests WHERE player_id = $1", copier.id));
    }

    [SkippableFact]
    public async Task TheDaysGameGoesToThatDaysBoardAlone()
    {
        _service.Need();
        var p = await _service.NewPlayer("Daily");
        // The day is read once, so the record and both queries below speak of the same board even
        // if midnight passes between them.
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        var record = PlayedRecords.Play(5, day);
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, record.Text())).StatusCode);
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM bests WHERE player_id = $1 AND board = $2", p.id, ScoreBoards.Daily(day)));
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM bests WHERE player_id = $1 AND board = $2", p.id, ScoreBoards.AllTime));
    }

    /// <summary>
    /// Makes the rows of the refusal theory: what is wrong, the status expected and the record's
    /// text. The edits work on the text of one valid game, so a row differs from an acceptable
    /// record only in the fault it names.
    /// </summary>
    public static TheoryData<string, int, string> Refused()
    {
        // A past day's game: each row is sent by a player of its own, and an all-time start is dealt to one player only.
        var past = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-6);
        var played = PlayedRecords.Play(7, past);
        string text = played.Text();
        var (score, merges, moves) = played.claim!.Value;
        // Replaces every occurrence, so "\ndrop " garbles all the drop lines. The leading line
        // break ties a match to the start of a line. A pattern that no longer occurs leaves the
        // game valid, and its row then fails because the record is accepted.
        string Replace(string from, string to) => text.Replace(from, to);
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var notTheDays = PlayedRecords.Play(7);
        // The dice were dealt for an all-time game of seed 7; only the day is written in
        // afterwards, so the record claims a daily board whose dice it doesn't have.
        notTheDays.daily = today;
        var board = PlayedRecords.Play(7, past);
        // Changed after the game was played, so the drops and the claimed end are still those of
        // the game without this cell.
        board.board[12] = 7;
        return new TheoryData<string, int, string>
        {
            { "a higher score than it replays to", 422, "" + ReplaceEnd(text, $"end {score + 1} {merges} {moves}") },
            { "fewer merges", 422, ReplaceEnd(text, $"end {score} {merges - 1} {moves}") },
            { "ended before the game was over", 422, CutBeforeEnd(text, 3) + $"end {score} {merges} {moves - 3}\n" },
            { "not finished", 422, CutBeforeEnd(text, 0) },
            { "a garbled line", 422, Replace("\ndrop ", "\ndorp ") },
            { "a drop on a taken cell", 422, DropTwiceOnOneCell(played) },
            { "a future version", 422, Replace("pip-tumble-record 2\n", "pip-tumble-record 3\n") },
            { "other rules", 422, Replace("\ngame 1\n", "\ngame 9\n") },
            { "a board laid beforehand", 422, board.Text() },
            { "wider dice", 422, Replace("\nbounds 1 2 0\n", "\nbounds 1 6 0\n") },
            { "a daily line with the wrong dice", 422, notTheDays.Text() },
            { "the game of a day not yet come", 422, PlayedRecords.Play(7, today.AddDays(3)).Text() },
            { "not a record at all", 422, "SELECT * FROM players; --" },
            { "over the size of a record", 413, text + new string('x', GameRecord.MaxBytes) },
        };
    }

    /// <summary>
    /// Cuts at the last "end " and writes another end line, leaving the moves before it untouched.
    /// Only the claimed figures can then disagree with the replay.
    /// </summary>
    private static string ReplaceEnd(string text, string end) => text[..text.LastIndexOf("end ", StringComparison.Ordinal)] + end + "\n";

    /// <summary>
    /// Removes the end line and the given number of lines before it. With 10 lines and dropsLess 3
    /// it removes 4 from index 6, leaving 6; with 0 only the end line goes. The caller adds a new
    /// end line where one is wanted.
    /// </summary>
    private static string CutBeforeEnd(string text, int dropsLess)
    {
        var lines = text.TrimEnd('\n').Split('\n').ToList();
        lines.RemoveRange(lines.Count - 1 - dropsLess, dropsLess + 1);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// Parses a copy from the bytes, so the game shared by the other rows stays as it was. The
    /// first action is repeated straight after itself, when its cell has just been filled.
    /// </summary>
    private static string DropTwiceOnOneCell(GameRecord played)
    {
        var copy = GameRecord.Parse(PlayedRecords.Bytes(played), out _)!;
        var first = copy.actions[0];
        copy.actions.Insert(1, first);
        return copy.Text();
    }

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task AForgedOrDamagedRecordIsRefusedWithOneLineAndStoresNothing(string what, int status, string record)
    {
        _service.Need();
        var p = await _service.NewPlayer("Forger");
        var answer = await _service.Submit(p, record);
        // The comparison is made by hand so that a failure shows the row's name, the status and
        // the service's own reason.
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        string why = await ScoresService.ErrorOf(answer);
        Assert.DoesNotContain('\n', why);
        Assert.NotEmpty(why);
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
    }

    [SkippableFact]
    public async Task ARecordSentForABoardItDoesNotBelongToIsRefused()
    {
        _service.Need();
        var p = await _service.NewPlayer("Wrong board");
        var day = DateOnly.FromDateTime(DateTime.UtcNow);
        // A daily game sent for the all-time board, then a plain game sent for a daily one: both
        // boards exist, so the answer is 422, and the first must name the board the game belongs
        // to.
        var daily = await _service.Submit(p, PlayedRecords.Text(3, day), ScoreBoards.AllTime);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, daily.StatusCode);
        Assert.Contains(ScoreBoards.Daily(day), await ScoresService.ErrorOf(daily));
        var plain = await _service.Submit(p, PlayedRecords.Text(3), ScoreBoards.Daily(day));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, plain.StatusCode);
        // A board name that doesn't exist is answered 404, whatever the record, and the quote in
        // it must not reach the database as SQL.
        Assert.Equal(HttpStatusCode.NotFound, (await _service.Submit(p, PlayedRecords.Text(3), "all-time'; DROP TABLE games; --")).StatusCode);
    }

    [SkippableFact]
    public async Task ABodyThatIsNotJsonOrTooLargeIsRefusedWithAReason()
    {
        _service.Need();
        // The JSON breaks off after a comma. Submit takes a record, so bodies that are no
        // submission are posted directly.
        var notJson = await _service.http.PostAsync("/v1/games", new StringContent("{\"player\": 12,", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        Assert.NotEmpty(await ScoresService.ErrorOf(notJson));
        // These bytes are no JSON either, so 413 instead of 400 means that the size decides the
        // answer.
        var huge = await _service.http.PostAsync("/v1/games", new ByteArrayContent(new byte[5 * GameRecord.MaxBytes]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

    /// <summary>
    /// Reads the first row only, so it suits a player with a single stored game. With no row the
    /// result is null, and the caller's comparison fails.
    /// </summary>
    private async Task<string> ReadRecord(Guid player)
    {
        await using var cmd = _service.db.CreateCommand("SELECT record FROM games WHERE player_id = $1");
        cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = player });
        return (string)(await cmd.ExecuteScalarAsync())!;
    }
}
