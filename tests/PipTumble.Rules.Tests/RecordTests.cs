/*
 * Tests the text form of a game record around its coins and day lines. Each refused text is the
 * shared header with a few lines added or changed, and Parse must return null and name the
 * offending line. The last test goes the other way, from a model to header text and back through
 * Parse.
 */
using System.Text;

namespace PipTumble.Rules.Tests;

public sealed class RecordTests
{
    /// <summary>
    /// Stops just before the place of the coins line and ends with a line end, so each row can
    /// append whole lines of its own.
    /// </summary>
    private const string Header = "pip-tumble-record 2\ngame 1\nboard 5 5 0000000000000000000000000\nbounds 1 2 0\nrandom 1496452567 1674306020 4097599004 72105175\n";

    public static TheoryData<string, string, string> Refused => new()
    {
        { "the coins missing from a second-format record", Header + "drop 0 0\n", "is not a \"coins\" line" },
        { "coins below zero", Header + "coins -1\n", "the coins \"-1\"" },
        { "a coins line in a first-format record", Header.Replace("record 2", "record 1") + "coins 3\n", "(\"coins 3\") is not a line of a record" },
        { "the day after an action", Header + "coins 0\ndrop 0 0\ndaily 2026-12-25\n", "(\"daily 2026-12-25\") is not a line of a record" },
        { "a day that is no day", Header + "coins 0\ndaily 2026-02-30\n", "\"2026-02-30\" is not a day" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatIsNotARecordIsSaidInOneLine(string what, string text, string said)
    {
        Assert.Null(GameRecord.Parse(Encoding.UTF8.GetBytes(text), out var problem));
        Assert.True(problem != null && problem.Contains(said, StringComparison.Ordinal), $"{what}: {problem}");
    }

    [Fact]
    public void ARecordStartsWithThePlayersCoinsAndTheDayAfterThem()
    {
        var model = Games.Empty(coins: 7);
        var record = GameRecord.StartingFrom(model, new DateOnly(2026, 12, 25));
        var text = record.HeaderText();
        Assert.EndsWith("\ncoins 7\ndaily 2026-12-25\n", text);
        var read = GameRecord.Parse(Encoding.UTF8.GetBytes(text), out _)!;
        // Comparing both values as one tuple shows that the written lines are also readable, not
        // only well placed.
        Assert.Equal((7, new DateOnly(2026, 12, 25)), (read.coins, read.daily));
    }
}
