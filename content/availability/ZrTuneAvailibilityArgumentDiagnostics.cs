using Engine;

namespace Zr.Content.Availability;

/// <summary>
/// Error reports of one lexing and parsing pass. Reports go to the error log, at most <see cref="MaxReports"/> per
/// text so a pathological expression cannot flood the log.
/// </summary>
public sealed class ZrTuneAvailibilityArgumentDiagnostics
{
    public const int MaxReports = 10;
    private const int MaxQuotedLength = 60;

    private string source = "";

    public int ReportCount { get; private set; }

    public void Reset(string text)
    {
        source = text;
        ReportCount = 0;
    }

    public void Report(int position, string message)
    {
        ReportCount++;
        if (ReportCount > MaxReports) return;
        var line = $"Availability expression {Quote(source)}: at {position}: {message}";
        if (ReportCount == MaxReports) line += " (further errors in this expression are not reported)";
        Log.Error(line);
    }

    /// <summary>Quotes a piece of expression text for a report, shortened when long.</summary>
    public static string Quote(string text) =>
        text.Length <= MaxQuotedLength ? $"'{text}'" : $"'{text.Substring(0, MaxQuotedLength)}...' ({text.Length} characters)";
}
