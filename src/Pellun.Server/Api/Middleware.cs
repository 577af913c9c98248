/*
 * Wraps request handling in two middlewares: RequestLog times and logs a request, and ErrorAnswers
 * turns exceptions into JSON errors. ErrorAnswers also holds back the handlers until startup.Ready
 * has completed, answering 503 with a retry time before that. Its Write method gives errors the
 * same shape whatever their cause.
 */
using System.Diagnostics;

namespace Pellun.Server.Api;

/// <summary>One log line per request: method, path, status and time. Never a header, a field or a body.</summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            // Sits in a finally block, so a request that throws is logged too, with the status set
            // by then.
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2));
        }
    }
}

/// <summary>Turns a refusal into its status and a JSON error; anything unexpected into a 500 without detail.</summary>
public sealed class ErrorAnswers(RequestDelegate next, ServerStartup startup, ILogger<ErrorAnswers> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            if (!startup.Ready.IsCompleted && !ctx.Request.Path.StartsWithSegments("/health"))
                throw new ApiError(503, "starting", "The server is starting.") { RetryAfter = 5 };
            // Awaiting the finished task also brings up a failed startup: its exception lands in
            // the catches below rather than letting the handler run.
            await startup.Ready.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
            await next(ctx);
        }
        catch (ApiError e) when (!ctx.Response.HasStarted)
        {
            await Write(ctx, e.Status, e.Code, e.Message, e.RetryAfter);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Write(ctx, e.StatusCode, e.StatusCode == 413 ? "body_too_large" : "bad_request", e.StatusCode == 413 ? "The request body is too large." : "The request does not read.", null);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            log.LogError("{Path} failed: {Type}: {Error}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
            await Write(ctx, 500, "server_error", "The server failed on this request.", null);
        }
    }

    public static Task Write(HttpContext ctx, int status, string code, string message, int? retryAfter)
    {
        // Clear drops headers and status left by a half-finished handler, so Retry-After has to be
        // set after it.
        ctx.Response.Clear();
        if (retryAfter is int s) ctx.Response.Headers.RetryAfter = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Endpoints.Json(ctx, status, new { version = Protocol.Version, error = code, message });
    }
}
