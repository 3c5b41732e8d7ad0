using System.Globalization;

namespace Zr.Menu.Settings;

/// <summary>
/// Number texts of the setting labels, always in the invariant culture (a player's locale must not turn 0.5
/// into "0,5"), and never "-0": a value that rounds to zero shows as zero.
/// </summary>
public static class ZrSettingLabel
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The value formatted with a .NET pattern; a negative value that rounds to zero loses its sign.</summary>
    public static string Format(double value, string pattern)
    {
        return Clean(value.ToString(pattern, Invariant));
    }

    private static bool IsZero(string text)
    {
        foreach (var c in text)
            if (c is >= '1' and <= '9') return false;
        return true;
    }

    /// <summary>"0%": the value × 100 with no decimals (0.37 → "37%").</summary>
    public static string Percent(float value) => Format(Math.Round((double)value * 100, 0, MidpointRounding.AwayFromZero), "0") + "%";

    /// <summary>"0.0%": the value × 100 with one decimal (1.3 → "130.0%").</summary>
    public static string PercentOneDecimal(float value) => Format(Math.Round((double)value * 1000, 0, MidpointRounding.AwayFromZero) / 10, "0.0") + "%";

    /// <summary>The plain number text of the value (100, 1.5).</summary>
    public static string Plain(float value) => Clean(value.ToString(Invariant));

    /// <summary>The chart offset label: "{0:0}ms" (-25ms, 0ms).</summary>
    public static string Milliseconds(float value) => Format(value, "0") + "ms";

    /// <summary>The note-speed label: one decimal, "+" in front above zero (+2.5, 0.0, -0.5).</summary>
    public static string Speed(float value)
    {
        var text = Format(value, "N1");
        return value > 0 && text != "0.0" ? "+" + text : text;
    }

    /// <summary>The touch-area label: "+" and the plain number (+150).</summary>
    public static string TouchArea(float value) => "+" + Plain(value);

    private static string Clean(string text) => text.StartsWith('-') && IsZero(text) ? text[1..] : text;
}
