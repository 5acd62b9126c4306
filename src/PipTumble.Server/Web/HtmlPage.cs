using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace PipTumble.Server.Web;

/// <summary>
/// A page of the site, written on the server: every text from a player or the database goes through
/// the HTML encoder, and the page loads nothing but the service's own style sheet, icon and script
/// (the Content-Security-Policy says so to the browser too).
/// </summary>
public sealed class HtmlPage : IResult
{
    /// <summary>Nothing from another site, no inline script or style, no frames, no forms sent anywhere.</summary>
    public const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; " +
        "base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    private readonly StringBuilder _body = new();
    private readonly string _title;
    private readonly Assets _assets;
    private string? _script;
    public int status { get; init; } = 200;

    public HtmlPage(Assets assets, string title)
    {
        _assets = assets;
        _title = title;
    }

    public static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>Adds markup as it is: only for the page's own literal markup.</summary>
    public HtmlPage Raw(string html)
    {
        _body.Append(html);
        return this;
    }

    /// <summary>Adds text, encoded.</summary>
    public HtmlPage Text(string text)
    {
        _body.Append(Encode(text));
        return this;
    }

    /// <param name="label">What the link is called for a screen reader, when its text alone (a row's "Watch") does not say.</param>
    public HtmlPage Link(string href, string text, string? cssClass = null, string? label = null)
    {
        _body.Append("<a href=\"").Append(Encode(href)).Append('"');
        if (cssClass != null) _body.Append(" class=\"").Append(cssClass).Append('"');
        if (label != null) _body.Append(" aria-label=\"").Append(Encode(label)).Append('"');
        _body.Append('>').Append(Encode(text)).Append("</a>");
        return this;
    }

    public HtmlPage Script(string asset)
    {
        _script = _assets[asset].url;
        return this;
    }

    public static string Number(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    public static string When(DateTime utc) => utc.ToString("d MMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture);

    public string Render()
    {
        var t = new StringBuilder(_body.Length + 1024);
        t.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Encode(_title)).Append(" · Pip Tumble</title>")
            .Append("<link rel=\"icon\" type=\"image/svg+xml\" href=\"").Append(_assets["icon.svg"].url).Append("\">")
            .Append("<link rel=\"stylesheet\" href=\"").Append(_assets["site.css"].url).Append("\">");
        if (_script != null) t.Append("<script src=\"").Append(_script).Append("\" defer></script>");
        t.Append("</head><body>")
            .Append("<a class=\"skip\" href=\"#main\">Skip to the content</a>")
            .Append("<header class=\"top\"><a class=\"brand\" href=\"/boards/all-time\"><img src=\"").Append(_assets["icon.svg"].url)
            .Append("\" alt=\"\" width=\"28\" height=\"28\">Pip Tumble</a>")
            .Append("<nav aria-label=\"Boards\"><a href=\"/boards/all-time\">All-time board</a><a href=\"/boards/today\">Today's board</a></nav></header>")
            .Append("<main id=\"main\">").Append(_body).Append("</main>")
            .Append("<footer>Every game listed here was played again by the game's own rules before it was counted.</footer>")
            .Append("</body></html>\n");
        return t.ToString();
    }

    public Task ExecuteAsync(HttpContext context)
    {
        var r = context.Response;
        r.StatusCode = status;
        r.ContentType = "text/html; charset=utf-8";
        WebHeaders.Add(r);
        r.Headers.CacheControl = "no-cache";
        return r.WriteAsync(Render(), context.RequestAborted);
    }
}

/// <summary>The headers every response of the site carries.</summary>
public static class WebHeaders
{
    public static void Add(HttpResponse r)
    {
        r.Headers.ContentSecurityPolicy = HtmlPage.Policy;
        r.Headers.XContentTypeOptions = "nosniff";
        r.Headers["Referrer-Policy"] = "same-origin";
        r.Headers["Cross-Origin-Opener-Policy"] = "same-origin";
    }
}
