using Microsoft.AspNetCore.Http;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Holdout.Backend.Api;

/// <summary>
/// One structured line per request: method, path, status, time and error code. Headers, bodies and
/// query strings are never logged, so sessions and passwords cannot reach the log.
/// </summary>
internal sealed partial class RequestLog(ILogger log, BackendMetrics metrics)
{
    public const string ErrorCodeItem = "holdout.error";

    public async Task InvokeAsync(HttpContext http, Func<Task> next)
    {
        long start = Stopwatch.GetTimestamp();
        try { await next(); }
        finally
        {
            int status = http.Response.StatusCode;
            metrics.Request(failed: status >= 400);
            string code = http.Items.TryGetValue(ErrorCodeItem, out var c) ? c as string ?? "" : "";
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (status >= 500) Failed(log, http.Request.Method, http.Request.Path.Value ?? "", status, ms, code);
            else Served(log, http.Request.Method, http.Request.Path.Value ?? "", status, ms, code);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.0} ms {ErrorCode}")]
    private static partial void Served(ILogger log, string method, string path, int status, double elapsedMs, string errorCode);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Method} {Path} {Status} {ElapsedMs:0.0} ms {ErrorCode}")]
    private static partial void Failed(ILogger log, string method, string path, int status, double elapsedMs, string errorCode);
}
