using System.Text;

namespace Zintra.Server.Endpoints;

/// <summary>Every reply is short plain text. Every refusal is the body "Error" with a 4xx status that says why.</summary>
internal static class Replies
{
    public const string ContentType = "text/plain; charset=utf-8";
    public const string ErrorText = "Error";
    public const string OkText = "OK";

    public static IResult Text(string body) => Results.Text(body, ContentType, Encoding.UTF8);

    public static IResult Ok() => Text(OkText);

    public static Task WriteErrorAsync(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = ContentType;
        return response.WriteAsync(ErrorText);
    }
}

/// <summary>
/// A request the server refuses. Thrown from validation, session checks and room rules; a write
/// transaction it passes through is rolled back, so a refused request changes nothing.
/// </summary>
internal sealed class RequestRefusedException(int statusCode, string reason) : Exception(reason)
{
    public int StatusCode { get; } = statusCode;

    public static RequestRefusedException BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static RequestRefusedException Forbidden(string reason) => new(StatusCodes.Status403Forbidden, reason);
    public static RequestRefusedException NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    public static RequestRefusedException Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);
}

/// <summary>Turns refusals and unreadable requests into "Error" replies; nothing a client sends reaches a 500.</summary>
internal sealed class RefusalMiddleware(RequestDelegate next, ILogger<RefusalMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (RequestRefusedException e) when (!context.Response.HasStarted)
        {
            log.LogInformation("Refused {Path} with {Status}: {Reason}", context.Request.Path.Value, e.StatusCode, e.Message);
            await Replies.WriteErrorAsync(context.Response, e.StatusCode);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Kestrel's own limits (body too large, body cut short) surface here while the form is read.
            log.LogInformation("Unreadable request to {Path}: {Reason}", context.Request.Path.Value, e.Message);
            await Replies.WriteErrorAsync(context.Response, e.StatusCode);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client hung up (over HTTP/2, a reset stream fails the answer's write); there is no one to answer.
        }
    }
}
