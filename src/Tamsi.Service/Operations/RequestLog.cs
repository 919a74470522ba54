using System.Diagnostics;

namespace Tamsi.Service.Operations;

/// <summary>
/// One log line per request: method, path (never the query string, which may carry a secret),
/// status and time taken, under the category <see cref="Category"/>.
/// </summary>
public static class RequestLog
{
    public const string Category = "Tamsi.Service.Requests";

    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var logger = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                if (logger.IsEnabled(LogLevel.Information))
                {
                    logger.LogInformation("{Method} {Path} {Status} {Milliseconds:F1} ms",
                        context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        });
    }
}
