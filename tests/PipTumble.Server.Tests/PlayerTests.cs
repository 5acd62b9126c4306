using System.Net.Http.Json;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using PipTumble.Rules;

namespace PipTumble.Server.Tests;

/// <summary>Who may send a game and under which name: the secret proves the id, only its hash is kept, the name is checked before it is stored.</summary>
public class PlayerTests : IClassFixture<ScoresService>
{
    private readonly ScoresService _service;

    public PlayerTests(ScoresService service) => _service = service;

    private Task<HttpResponseMessage> Put(Guid id, string? secret, string? name) =>
        _service.http.PutAsJsonAsync($"/v1/players/{id}", new { secret, name }, ScoresService.Json);

    [SkippableTheory]
    [InlineData("O'Brien")]
    [InlineData("Zoë 2")]
    [InlineData("--")]
    [InlineData("a.b_c-d!?")]
    [InlineData("12345678901234567890")]
    public async Task ANameOfLettersDigitsSpacesAndAFewSignsIsStoredAsItIsAndShownSo(string name)
    {
        _service.Need();
        var p = await _service.NewPlayer(name);
        // The seed follows the name's length (7 characters give 47, 20 give 60), so each name
        // needs its own length: a record already stored for one player is answered 409 when
        // another sends it.
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, PlayedRecords.Text((ulong)name.Length + 40))).StatusCode);
        var standing = await _service.http.GetFromJsonAsync<JsonElement>($"/v1/boards/{ScoreBoards.AllTime}/players/{p.id}?around=0");
        Assert.Equal(name, standing.GetProperty("around")[0].GetProperty("name").GetString());
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("123456789012345678901")]
    [InlineData("Robert'); DROP TABLE players;--")]
    [InlineData("x\"; DELETE FROM games")]
    [InlineData("nul\u0000byte")]
    [InlineData("bell\u0007")]
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("rtl\u202Emark")]
    [InlineData(" leading")]
    [InlineData("<script>")]
    public async Task AnyOtherNameIsRefusedWithAReasonAndNothingIsStored(string name)
    {
        _service.Need();
        var id = Guid.NewGuid();
        var answer = await Put(id, ScoresService.Base64UrlSecret(), name);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The expected text is taken from PlayerName.Problem itself, so its wording can change
        // freely as long as the answer carries it unaltered.
        Assert.Equal(PlayerName.Problem(name), await ScoresService.ErrorOf(answer));
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM players WHERE id = $1", id));
        // A count is never negative, so this fails only when the query itself throws, as it would
        // with the table gone.
        Assert.True(await _service.Scalar("SELECT count(*) FROM games") >= 0); // the tables are still there
    }

    [SkippableFact]
    public async Task OnlyTheHashOfTheSecretIsKeptAndOnlyTheSecretRenamesOrSends()
    {
        _service.Need();
        var p = await _service.NewPlayer("Owner");
        await using (var cmd = _service.db.CreateCommand("SELECT secret_hash::text || name FROM players WHERE id = $1"))
        {
            cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = p.id });
            string row = (string)(await cmd.ExecuteScalarAsync())!;
            Assert.DoesNotContain(p.secret, row);
        }
        // The hash covers the 32 decoded bytes, not the 43 characters of text; hashing the text
        // would match no row here.
        var hash = SHA256.HashData(System.Buffers.Text.Base64Url.DecodeFromChars(p.secret));
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM players WHERE id = $1 AND secret_hash = $2", p.id, hash));

        var thief = ScoresService.Base64UrlSecret();
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(p.id, thief, "Thief")).StatusCode);
        Assert.Equal(1, await _service.Scalar("SELECT count(*) FROM players WHERE id = $1 AND name = 'Owner'", p.id));
        Assert.Equal(HttpStatusCode.NoContent, (await Put(p.id, p.secret, "Owner 2")).StatusCode);

        var record = PlayedRecords.Text(77);
        // The third case keeps the length of 43 and spoils only the last character. The fourth has
        // a well-formed secret under an unknown id, and gets the same 401 as a wrong secret.
        var cases = new (TestPlayer who, HttpStatusCode expected)[]
        {
            (p with { secret = thief }, HttpStatusCode.Unauthorized),
            (p with { secret = "short" }, HttpStatusCode.Unauthorized),
            (p with { secret = p.secret[..42] + "!" }, HttpStatusCode.Unauthorized),
            (new TestPlayer(Guid.NewGuid(), thief), HttpStatusCode.Unauthorized),
        };
        foreach (var (who, expected) in cases)
            Assert.Equal(expected, (await _service.Submit(who, record)).StatusCode);
        Assert.Equal(0, await _service.Scalar("SELECT count(*) FROM games WHERE player_id = $1", p.id));
        // The same record as in the refused sends: Created, not OK, shows that none of them had
        // stored it.
        Assert.Equal(HttpStatusCode.Created, (await _service.Submit(p, record)).StatusCode);
    }

    [SkippableFact]
    public async Task AMalformedSecretMakesNoPlayer()
    {
        _service.Need();
        // 32 bytes take 43 characters, so 44 letters are valid base64url of the wrong length, 33
        // bytes.
        foreach (var secret in new[] { null, "", "not base64url at all, not at all, no no no", new string('A', 44) })
            Assert.Equal(HttpStatusCode.BadRequest, (await Put(Guid.NewGuid(), secret, "Someone")).StatusCode);
    }
}
