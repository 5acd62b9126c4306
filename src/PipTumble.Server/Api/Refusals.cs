using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Mvc;

namespace PipTumble.Server.Api;

/// <summary>
/// Every refusal is problem details (RFC 9457) with its reason also under "error", the one line the
/// game shows: refusals of the endpoints, of the middleware and the framework's own bare status codes.
/// </summary>
public static class Refusals
{
    public const string ErrorKey = "error";

    public static IResult Of(int status, string why) =>
        TypedResults.Problem(detail: why, statusCode: status, extensions: new Dictionary<string, object?> { [ErrorKey] = why });

    public static Task Write(HttpContext context, int status, string why) => Of(status, why).ExecuteAsync(context);

    /// <summary>Adds the one line to problem details the framework writes by itself.</summary>
    public static void Complete(ProblemDetailsContext context)
    {
        var problem = context.ProblemDetails;
        if (!problem.Extensions.ContainsKey(ErrorKey)) problem.Extensions[ErrorKey] = problem.Detail ?? Reason(problem.Status ?? 500);
    }

    /// <summary>The reason of a refusal the framework makes without one (no route, no such method, a request it cannot read).</summary>
    public static string Reason(int status) => status switch
    {
        400 => "the request cannot be read",
        404 => "there is nothing here",
        405 => "this address does not take that method",
        408 => "the request came too slowly",
        413 => $"the request is larger than {Front.KestrelLimits.MaxBody} bytes",
        415 => "the body is not JSON",
        431 => "the request's headers are too large",
        429 => "too many requests; try again later",
        503 => "the service cannot answer now; try again later",
        _ => $"refused ({status})",
    };

    /// <summary>A bare 4xx or 5xx answer the framework made gets its body here.</summary>
    public static Task OnBareStatus(StatusCodeContext context)
    {
        int status = context.HttpContext.Response.StatusCode;
        return Write(context.HttpContext, status, Reason(status));
    }
}
