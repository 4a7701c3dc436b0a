using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging.Console;

namespace Stormdrop.Cloud;

/// <summary>
/// The console log's format: one plain line per event for a person at a terminal, one JSON object per
/// line when the output goes elsewhere (a collector, a file) or when Logging:Console:FormatterName says so.
/// </summary>
internal static class CloudLogging
{
    private const string Section = "Logging:Console";

    public static ILoggingBuilder AddCloudConsoleFormat(this ILoggingBuilder logging, IConfiguration configuration)
    {
        var formatter = FormatterFor(configuration[$"{Section}:FormatterName"], Console.IsOutputRedirected);
        logging.Services.Configure<ConsoleLoggerOptions>(console => console.FormatterName = formatter);
        // Defaults first, then whatever the configuration sets for the formatter.
        logging.Services.Configure<SimpleConsoleFormatterOptions>(simple =>
        {
            simple.SingleLine = true;
            simple.UseUtcTimestamp = true;
            simple.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
            configuration.GetSection($"{Section}:FormatterOptions").Bind(simple);
        });
        logging.Services.Configure<JsonConsoleFormatterOptions>(json =>
        {
            json.UseUtcTimestamp = true;
            json.TimestampFormat = "O";
            // Log lines are read by collectors and people, never put into a page: "+" need not become "\u002B".
            json.JsonWriterOptions = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
            configuration.GetSection($"{Section}:FormatterOptions").Bind(json);
        });
        return logging;
    }

    public static string FormatterFor(string? configured, bool outputRedirected) =>
        !string.IsNullOrWhiteSpace(configured) ? configured
        : outputRedirected ? ConsoleFormatterNames.Json
        : ConsoleFormatterNames.Simple;
}
