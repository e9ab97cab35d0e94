using System.Diagnostics;
using System.Text;
using Corvana.Engine;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using EngineLogLevel = Corvana.Engine.LogLevel;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Corvana.ContentServer;

/// <summary>One line per request: method, path, query with secrets masked, status, time.</summary>
internal static class RequestLog
{
    public const string Mask = "[redacted]";
    /// <summary>The log category of the request lines (set its level in appsettings.json to quieten them).</summary>
    public const string Category = "Corvana.ContentServer.Requests";

    public static async Task Invoke(HttpContext context, RequestDelegate next, ILogger log)
    {
        if (!log.IsEnabled(MsLogLevel.Information))
        {
            await next(context);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var req = context.Request;
            string aborted = context.RequestAborted.IsCancellationRequested ? " (connection closed)" : "";
            log.LogInformation("{Method} {Path}{Query} {Status} {Milliseconds} ms{Aborted}", req.Method, req.Path.Value,
                RedactQuery(req.QueryString.Value), context.Response.StatusCode, ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), aborted);
        }
    }

    /// <summary>The query text with the value of every "access_token" replaced by a mask.</summary>
    public static string RedactQuery(string? query)
    {
        if (string.IsNullOrEmpty(query)) return "";
        var sb = new StringBuilder(query.Length);
        string body = query.StartsWith('?') ? query[1..] : query;
        sb.Append('?');
        bool first = true;
        foreach (var part in body.Split('&'))
        {
            if (!first) sb.Append('&');
            first = false;
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            string decodedKey;
            try { decodedKey = Uri.UnescapeDataString(key.Replace('+', ' ')); }
            catch (UriFormatException) { decodedKey = key; }
            if (string.Equals(decodedKey.Trim(), "access_token", StringComparison.OrdinalIgnoreCase))
                sb.Append(key).Append('=').Append(Mask);
            else
                sb.Append(part);
        }
        return sb.ToString();
    }

    /// <summary>Masks "access_token=…" anywhere in a text (for messages of the web stack).</summary>
    public static string RedactText(string text)
    {
        int i = text.IndexOf("access_token", StringComparison.OrdinalIgnoreCase);
        if (i < 0) return text;
        return System.Text.RegularExpressions.Regex.Replace(text, @"(access_token(=|%3D))[^&\s""']*", "$1" + Mask,
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);
    }
}

/// <summary>
/// Passes the server's log lines (after the level filters of its configuration) to the engine's log, secrets masked.
/// Lines of the server's own categories read as they are; others start with their category.
/// </summary>
internal sealed class EngineLoggerProvider(Logger log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Bridge(log, categoryName);

    public void Dispose() { }

    private sealed class Bridge(Logger log, string category) : ILogger
    {
        private readonly bool _own = category.StartsWith(ContentServerHost.LogCategory, StringComparison.Ordinal);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel != MsLogLevel.None && log.IsEnabled(Map(logLevel));

        private static EngineLogLevel Map(MsLogLevel level) =>
            level >= MsLogLevel.Error ? EngineLogLevel.Error : level == MsLogLevel.Warning ? EngineLogLevel.Warning : EngineLogLevel.Info;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception);
            if (exception != null) text += ": " + exception.GetType().Name + ": " + exception.Message;
            log.Write(Map(logLevel), RequestLog.RedactText(_own ? text : $"{category}: {text}"));
        }
    }
}
