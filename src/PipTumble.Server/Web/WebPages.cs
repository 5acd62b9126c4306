/*
 * Builds the site's HTML pages on the server and answers the watch page's request for a game's
 * replayed steps. Map ties the addresses to the handlers; the page handlers turn away an unknown
 * board, player or game with NotFound, then append to an HtmlPage, using Raw for markup written
 * here and Text or Link for values such as names. The game page carries no moves, just the address
 * of its steps: the script fetches that, and Steps takes them from StepsCache or replays the
 * stored record. File hands out the assets, with caching decided by the version in the address.
 */
using System.Globalization;
using System.Text;
using PipTumble.Rules;
using Microsoft.Extensions.DependencyInjection.Extensions;
using PipTumble.Server.Playback;
using PipTumble.Server.Storage;

namespace PipTumble.Server.Web;

/// <summary>
/// The site: the all-time and each day's board (its first 100 places, a page of 25 at a time), a
/// player's page, and a page for each stored game that plays it in the browser from the steps the
/// service replays it into.
/// </summary>
public static class WebPages
{
    /// <summary>
    /// Listed is both the number of places read and the bound on page numbers: 100 / 25 gives pages
    /// 1 to 4. Keep it a multiple of PerPage. With 110, Board's integer division would still allow
    /// 4 pages while its page links, rounded up, would offer a fifth.
    /// </summary>
    public const int Listed = 100, PerPage = 25, BestsShown = 20, RecentShown = 20;

    /// <summary>
    /// StepsCache has to be a singleton: its kept steps and its limited replay places do their work
    /// because all requests share them.
    /// </summary>
    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton<Assets>();
        services.AddSingleton<PublicReads>();
        services.AddSingleton<StepsCache>();
        // TryAdd leaves a clock registered earlier in place, so a fixed one can be put in before
        // this call to decide which day counts as today.
        services.TryAddSingleton(TimeProvider.System);
    }

    public static void Map(WebApplication app)
    {
        app.MapGet("/", () => Results.Redirect("/boards/all-time"));
        // A literal segment outranks {board} in routing, so "today" is not taken for a board's
        // name. The day is the UTC one at the moment of the request, and the redirect is a
        // temporary one, so a browser does not hold on to yesterday's board.
        app.MapGet("/boards/today", (TimeProvider clock) =>
            Results.Redirect("/boards/" + ScoreBoards.Daily(DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime))));
        app.MapGet("/boards/{board}", Board);
        app.MapGet("/players/{id:guid}", Player);
        // The long and guid constraints keep a malformed id from matching at all, so these
        // handlers start with a parsed value.
        app.MapGet("/games/{id:long}", Game);
        app.MapGet("/v1/games/{id:long}/steps", Steps);
        app.MapGet("/web/{name}", File);
    }

    /// <summary>
    /// A whole page with status 404 and a link onwards, so a wrong address is not a dead end.
    /// </summary>
    private static HtmlPage NotFound(Assets assets, string what) =>
        new HtmlPage(assets, "Not found") { status = 404 }
            .Raw("<h1>Not found</h1><p>").Text(what).Raw("</p><p>").Link("/boards/all-time", "The all-time board").Raw("</p>");

    /// <summary>"All-time board", or "Daily board of 3 January 2027".</summary>
    public static string BoardTitle(string board) =>
        ScoreBoards.TryParse(board, out var day) && day is DateOnly d
            ? "Daily board of " + d.ToString("d MMMM yyyy", CultureInfo.InvariantCulture)
            : "All-time board";

    /// <summary>
    /// Reads the listed places in one go and cuts the page out in memory, as the page links and the
    /// two messages for an empty page need the full count. The page number comes in as text so that
    /// a bad one gets the site's own 404 page.
    /// </summary>
    private static async Task<IResult> Board(string board, string? page, Assets assets, PublicReads reads, TimeProvider clock, CancellationToken cancel)
    {
        if (!ScoreBoards.TryParse(board, out var day)) return NotFound(assets, "There is no such board.");
        int pages = Listed / PerPage;
        int n = 1;
        // NumberStyles.None takes digits alone, so "+2", "-1" and " 2" fail to parse; "0" and "5"
        // parse but fall outside 1 to 4. A missing page skips the test and leaves n at 1.
        if (page != null && (!int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < 1 || n > pages))
            return NotFound(assets, $"A board shows its first {Listed} places on pages 1 to {pages}.");
        var all = await reads.Top(board, Listed, cancel);
        var html = new HtmlPage(assets, BoardTitle(board)).Raw("<h1>").Text(BoardTitle(board)).Raw("</h1>");
        if (day is DateOnly d)
        {
            var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
            html.Raw("<nav class=\"days\" aria-label=\"Other days\">").Link("/boards/" + ScoreBoards.Daily(d.AddDays(-1)), "← The day before");
            // Yesterday's board links on to today's, and today's has no link forward, so the links
            // do not lead to a day that has not begun by UTC.
            if (d < today) html.Link("/boards/" + ScoreBoards.Daily(d.AddDays(1)), "The day after →");
            html.Raw("</nav>");
        }
        // Page 2 skips 25 and takes up to 25. On a board of 30 games it holds 5 rows and page 3
        // holds none, which gets the second message below, not the one for an empty board.
        var shown = all.Skip((n - 1) * PerPage).Take(PerPage).ToList();
        if (all.Count == 0) html.Raw("<p class=\"empty\">No game on this board yet.</p>");
        else if (shown.Count == 0) html.Raw("<p class=\"empty\">No places this far down the board yet.</p>");
        else
        {
            // The caption takes its range from the ranks of the first and last rows, so it agrees
            // with the table whatever the ranks are. Indexing them needs at least one row, which
            // the branches above ensure.
            html.Raw("<table class=\"board\"><caption>Places ").Text(Number(shown[0].rank)).Raw(" to ").Text(Number(shown[^1].rank))
                .Raw("</caption><thead><tr><th scope=\"col\">Place</th><th scope=\"col\" class=\"wide\">Player</th><th scope=\"col\" class=\"num\">Score</th>")
                .Raw("<th scope=\"col\" class=\"when\">Played</th><th scope=\"col\">Game</th></tr></thead><tbody>");
            foreach (var e in shown)
            {
                html.Raw("<tr><td class=\"num\">").Text(Number(e.rank)).Raw("</td><td class=\"wide\">").Link("/players/" + e.player, e.name)
                    .Raw("</td><td class=\"num\">").Text(Number(e.score)).Raw("</td><td class=\"when\">").Text(HtmlPage.When(e.achieved))
                    .Raw("</td><td>").Link(GamePath(e.game), "Watch", label: $"Watch {e.name}'s game of {Number(e.score)} points").Raw("</td></tr>");
            }
            html.Raw("</tbody></table>");
        }
        // Rounds up: 30 entries give (30 + 24) / 25 = 2 pages, and 25 give 49 / 25 = 1. An empty
        // board comes to 0 and is raised to 1; with a single page no links are drawn.
        int filled = Math.Max(1, (all.Count + PerPage - 1) / PerPage);
        if (filled > 1)
        {
            html.Raw("<nav class=\"pages\" aria-label=\"Pages of the board\">");
            for (int i = 1; i <= filled; i++)
            {
                // Page 1 keeps the bare address, so the links do not give the same page two
                // addresses.
                string href = $"/boards/{board}" + (i == 1 ? "" : "?page=" + i.ToString(CultureInfo.InvariantCulture));
                if (i == n) html.Raw("<a aria-current=\"page\" href=\"").Text(href).Raw("\">").Text(i.ToString(CultureInfo.InvariantCulture)).Raw("</a>");
                else html.Link(href, i.ToString(CultureInfo.InvariantCulture));
            }
            html.Raw("</nav>");
        }
        return html;
    }

    /// <summary>
    /// The name is read first because a null name is what marks an unknown player; the other reads
    /// are then spared.
    /// </summary>
    private static async Task<IResult> Player(Guid id, Assets assets, PublicReads reads, ScoresStore store, CancellationToken cancel)
    {
        if (await reads.PlayerName(id, cancel) is not string name) return NotFound(assets, "No player of this id has sent a game.");
        var bests = await reads.Bests(id, BestsShown, cancel);
        // Asks for the player's standing board by board, one query after another, and puts that
        // rank in the row. The pattern fails on null, and the row then keeps the rank it came
        // with. The with expression makes a copy, so the copy is stored back by index.
        for (int i = 0; i < bests.Count; i++)
            if (await store.Standing(bests[i].board, id, 0, cancel) is var (you, _)) bests[i] = bests[i] with { rank = you.rank };
        var recent = await reads.Recent(id, RecentShown, cancel);
        var html = new HtmlPage(assets, name).Raw("<h1>").Text(name).Raw("</h1>");
        html.Raw("<h2>Best on each board</h2>");
        if (bests.Count == 0) html.Raw("<p class=\"empty\">No game on any board yet.</p>");
        else
        {
            html.Raw("<table><thead><tr><th scope=\"col\" class=\"wide\">Board</th><th scope=\"col\" class=\"num\">Place</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Game</th></tr></thead><tbody>");
            foreach (var b in bests)
                html.Raw("<tr><td class=\"wide\">").Link("/boards/" + b.board, BoardTitle(b.board)).Raw("</td><td class=\"num\">").Text(Number(b.rank))
                    .Raw("</td><td class=\"num\">").Text(Number(b.score)).Raw("</td><td>").Link(GamePath(b.game), "Watch", label: $"Watch the game of {Number(b.score)} points on the {BoardTitle(b.board)}").Raw("</td></tr>");
            html.Raw("</tbody></table>");
        }
        html.Raw("<h2>Latest games</h2>");
        if (recent.Count == 0) html.Raw("<p class=\"empty\">No game yet.</p>");
        else
        {
            html.Raw("<table><thead><tr><th scope=\"col\" class=\"when\">Played</th><th scope=\"col\" class=\"wide\">Board</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Game</th></tr></thead><tbody>");
            foreach (var g in recent)
                html.Raw("<tr><td class=\"when\">").Text(HtmlPage.When(g.submitted)).Raw("</td><td class=\"wide\">").Link("/boards/" + g.board, BoardTitle(g.board))
                    .Raw("</td><td class=\"num\">").Text(Number(g.score)).Raw("</td><td>").Link(GamePath(g.id), "Watch", label: $"Watch the game of {Number(g.score)} points, played {HtmlPage.When(g.submitted)}").Raw("</td></tr>");
            html.Raw("</tbody></table>");
        }
        return html;
    }

    /// <summary>
    /// The number is written the same in every culture, and the path must go on matching the
    /// /games/{id:long} route in Map.
    /// </summary>
    public static string GamePath(long id) => "/games/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing is replayed here: the heading and figures come from the stored game, so the page is
    /// sent without waiting for its steps.
    /// </summary>
    private static async Task<IResult> Game(long id, Assets assets, PublicReads reads, CancellationToken cancel)
    {
        if (await reads.Game(id, cancel) is not { } g) return NotFound(assets, "There is no stored game of this number.");
        var html = new HtmlPage(assets, $"{g.name}'s game of {Number(g.score)} points").Script("player.js");
        html.Raw("<h1>").Link("/players/" + g.player, g.name).Text("'s game").Raw("</h1>")
            .Raw("<p class=\"about\">").Text($"{Number(g.score)} points · {Number(g.merges)} merges · {Number(g.moves)} drops · ")
            .Link("/boards/" + g.board, BoardTitle(g.board)).Text(" · sent " + HtmlPage.When(g.submitted))
            .Raw("</p>");
        // The script finds these elements by id and reads data-steps for the address to fetch, so
        // ids and address must change together with player.js and Map. The controls start disabled
        // and are enabled once the steps have loaded. The canvas's 560 by 700 has the same 4:5
        // shape as the script's 5 by 6.25 world units, so the layout does not jump when the script
        // resizes it.
        html.Raw("<section class=\"watch\" aria-label=\"The game, played again\">")
            .Raw("<canvas id=\"board\" width=\"560\" height=\"700\" role=\"img\" aria-label=\"The board\" data-steps=\"/v1/games/").Text(id.ToString(CultureInfo.InvariantCulture))
            .Raw("/steps\">The board of the game, drawn by the page's script.</canvas>")
            .Raw("<div class=\"readout\"><p id=\"status\" role=\"status\">Loading the game…</p>")
            .Raw("<p class=\"figures\">Score <output id=\"score\">0</output> · Merges <output id=\"merges\">0</output></p></div>")
            .Raw("<div class=\"controls\" role=\"group\" aria-label=\"Playback\">")
            .Raw(Button("first", "Back to the start (Home)", Icons.First))
            .Raw(Button("back", "One action back (Left arrow)", Icons.Back))
            .Raw(Button("play", "Play (Space)", Icons.Play + Icons.Pause, "main"))
            .Raw(Button("next", "One action on (Right arrow)", Icons.Next))
            .Raw(Button("last", "To the end (End)", Icons.Last))
            .Raw("<label class=\"speed\">Speed <select id=\"speed\" disabled><option value=\"0.5\">½×</option><option value=\"1\" selected>1×</option>")
            .Raw("<option value=\"2\">2×</option><option value=\"4\">4×</option><option value=\"8\">8×</option><option value=\"16\">16×</option></select></label>")
            .Raw("</div>")
            .Raw("<label class=\"scrub\"><span>Action</span><input type=\"range\" id=\"scrub\" min=\"0\" max=\"0\" value=\"0\" disabled></label>")
            .Raw("</section>")
            .Raw("<p class=\"links\">").Link("/players/" + g.player, "More of " + g.name + "'s games").Raw(" · ").Link("/boards/" + g.board, BoardTitle(g.board)).Raw("</p>");
        return html;
    }

    /// <summary>
    /// The arguments go into the markup unescaped, so pass fixed strings here, as the calls above
    /// do, and not text from a stored game.
    /// </summary>
    private static string Button(string id, string label, string icon, string? cssClass = null) =>
        $"<button type=\"button\" id=\"{id}\"{(cssClass == null ? "" : $" class=\"{cssClass}\"")} aria-label=\"{label}\" title=\"{label}\" disabled>{icon}</button>";

    /// <summary>The playback buttons' pictures, drawn in the button's own text colour.</summary>
    private static class Icons
    {
        private static string Svg(string path, string? cssClass = null) =>
            $"<svg viewBox=\"0 0 24 24\" aria-hidden=\"true\" focusable=\"false\"{(cssClass == null ? "" : $" class=\"{cssClass}\"")}><path d=\"{path}\"/></svg>";
        public static readonly string First = Svg("M5 5h2.5v14H5zM8 12l6-6.5v13zM14 12l6-6.5v13z");
        public static readonly string Back = Svg("M6 5h2.5v14H6zM9 12l9-7v14z");
        /// <summary>
        /// Play and Pause lie in one button, told apart by their classes, while the script toggles
        /// the class "playing" on the button.
        /// </summary>
        public static readonly string Play = Svg("M7 4.5v15L19.5 12z", "i-play");
        public static readonly string Pause = Svg("M6 5h4.5v14H6zM13.5 5H18v14h-4.5z", "i-pause");
        public static readonly string Next = Svg("M15.5 5H18v14h-2.5zM15 12L6 5v14z");
        public static readonly string Last = Svg("M16.5 5H19v14h-2.5zM10 12L4 5.5v13zM16 12l-6-6.5v13z");
    }

    /// <summary>
    /// Goes from cache to store to replay, stopping at the first that settles it. Refusals are told
    /// apart by status: 404 for an unknown game, 503 when no replay place came free, 422 for a
    /// record that cannot be replayed. Refusals leave before Keep and the caching header, so a
    /// later request tries again.
    /// </summary>
    private static async Task<IResult> Steps(long id, HttpContext context, PublicReads reads, StepsCache cache, CancellationToken cancel)
    {
        if (cache.Find(id) is not Packed json)
        {
            if (await reads.Game(id, cancel) is not { } g) return Api.Refusals.Of(404, "there is no stored game of this number");
            var (ran, made) = await cache.Replay(() =>
            {
                // A null record means parsing failed and problem says why; otherwise GameSteps.Of
                // sets problem. The timeout is caught inside the replay so that it too comes out
                // as a reason, and ends as a 422 instead of a failed task.
                var record = GameRecord.Parse(Encoding.UTF8.GetBytes(g.record), out var problem);
                try { return (record == null ? null : GameSteps.Of(record, out problem, cache.limit), problem); }
                catch (TimeoutException) { return (null, $"it takes longer than {cache.limit.TotalMilliseconds:0} ms to replay"); }
            }, cancel);
            if (!ran)
            {
                context.Response.Headers.RetryAfter = "2";
                return Api.Refusals.Of(503, "every replay for watching is busy; try again in a moment");
            }
            var (shown, problem) = made;
            if (shown == null) return Api.Refusals.Of(422, $"this game cannot be played again by these rules: {problem}");
            // Keep hands back the packed form, so a fresh replay and a cached one leave through
            // the same lines below.
            json = cache.Keep(id, new WatchedGame(g.id, g.board, g.player, g.name, g.submitted, shown));
        }
        // A stored game never changes.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        WebHeaders.Add(context.Response);
        return json.For(context, "application/json");
    }

    /// <summary>
    /// The asset's version does two jobs: matching v in the address allows a year's caching, and as
    /// the ETag it lets a bare address be checked cheaply. Without v the comparison fails and the
    /// answer is "no-cache".
    /// </summary>
    private static IResult File(string name, string? v, HttpContext context, Assets assets)
    {
        if (assets.Find(name) is not Asset a) return Results.NotFound();
        var r = context.Response;
        WebHeaders.Add(r);
        // At its versioned address a file never changes; at a bare one it is asked for again each time.
        r.Headers.CacheControl = v == a.version ? "public, max-age=31536000, immutable" : "no-cache";
        r.Headers.ETag = "\"" + a.version + "\"";
        // The headers are set before this, so the bodiless 304 carries the same caching rules as
        // the full file.
        if (context.Request.Headers.IfNoneMatch == r.Headers.ETag) return Results.StatusCode(304);
        return a.packed.For(context, a.type);
    }

    private static string Number(long n) => HtmlPage.Number(n);
}
