using T = Zr.Content.Availability.ZrTuneAvailibilityArgumentTokenType;

namespace Zr.Content.Availability;

/// <summary>
/// Splits an availability expression into tokens. At each position the longest matching token wins; whitespace is
/// dropped; characters that begin no token are reported (one report per run) and skipped.
/// </summary>
public sealed class ZrTuneAvailibilityArgumentLexer
{
    // Keywords in token order; none is a prefix of another, so the first match is the longest.
    private static readonly (string Text, T Type)[] keywords =
    {
        ("Hidden", T.IsHidden),
        ("SkillPoint", T.SkillPoint),
        ("TimeRange", T.TimeRange),
        ("HasPlayed", T.HasPlayed),
        ("HasCleared", T.HasCleared),
        ("RelateWithInteger", T.RelateWithInteger),
        ("RelateWithFloat", T.RelateWithFloat),
        ("ProgressionRequired", T.ProgressionRequired),
        ("Now", T.NOW),
    };

    private readonly ZrTuneAvailibilityArgumentDiagnostics diagnostics;
    private string source = "";
    private int position;

    public ZrTuneAvailibilityArgumentLexer(ZrTuneAvailibilityArgumentDiagnostics? diagnostics = null)
    {
        this.diagnostics = diagnostics ?? new ZrTuneAvailibilityArgumentDiagnostics();
    }

    public string Source => source;

    /// <summary>Points the lexer at a new text and rewinds it. Does not reset the diagnostics.</summary>
    public void SetInput(string text)
    {
        source = text ?? "";
        position = 0;
    }

    /// <summary>Lexes the whole input into <paramref name="tokens"/> (cleared first), ending with one EOF token.</summary>
    public void Tokenize(List<ZrTuneAvailibilityArgumentToken> tokens)
    {
        tokens.Clear();
        ZrTuneAvailibilityArgumentToken token;
        do
        {
            token = NextToken();
            tokens.Add(token);
        } while (token.Type != T.EOF);
    }

    public ZrTuneAvailibilityArgumentToken NextToken()
    {
        int badStart = -1;
        while (position < source.Length)
        {
            char c = source[position];
            if (IsWhiteSpace(c))
            {
                FlushBad(ref badStart);
                while (position < source.Length && IsWhiteSpace(source[position])) position++;
                continue;
            }

            int length = Match(position, out var type);
            if (length == 0)
            {
                if (badStart < 0) badStart = position;
                position++;
                continue;
            }

            FlushBad(ref badStart);
            var token = new ZrTuneAvailibilityArgumentToken(type, position, length);
            position += length;
            return token;
        }
        FlushBad(ref badStart);
        return new ZrTuneAvailibilityArgumentToken(T.EOF, source.Length, 0);
    }

    private void FlushBad(ref int badStart)
    {
        if (badStart < 0) return;
        var text = source.Substring(badStart, position - badStart);
        diagnostics.Report(badStart, $"unrecognised text {ZrTuneAvailibilityArgumentDiagnostics.Quote(text)} skipped");
        badStart = -1;
    }

    private static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\n' or '\r';

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    /// <summary>Length of the longest token at <paramref name="at"/>, or 0 when none begins there.</summary>
    private int Match(int at, out T type)
    {
        char c = source[at];
        char next = at + 1 < source.Length ? source[at + 1] : '\0';
        type = T.EOF;
        switch (c)
        {
            case '-' when next == '>': type = T.Arrow; return 2;
            case '&' when next == '&': type = T.AND; return 2;
            case '|' when next == '|': type = T.OR; return 2;
            case '!' when next == '=': type = T.RELATION; return 2;
            case '!': type = T.NOT; return 1;
            case '(': type = T.LPA; return 1;
            case ')': type = T.RPA; return 1;
            case '>' or '<': type = T.RELATION; return next == '=' ? 2 : 1;
            case '=': type = T.RELATION; return 1;
            case '"':
                int close = source.IndexOf('"', at + 1);
                if (close < 0) return 0;
                type = T.ID;
                return close - at + 1;
        }

        if (IsDigit(c)) return MatchNumeric(at, out type);

        foreach (var (text, keywordType) in keywords)
        {
            if (at + text.Length <= source.Length && string.CompareOrdinal(source, at, text, 0, text.Length) == 0)
            {
                type = keywordType;
                return text.Length;
            }
        }
        return 0;
    }

    private int MatchNumeric(int at, out T type)
    {
        int date = MatchPattern(at, "dd-dd-dddd");
        if (date > 0 && at + date < source.Length && source[at + date] == '+' && MatchPattern(at + date + 1, "dd:dd:dd") > 0)
        {
            type = T.DateTime;
            return 19;
        }
        if (date > 0) { type = T.MMDDYYYY; return date; }
        int time = MatchPattern(at, "dd:dd:dd");
        if (time > 0) { type = T.HHMMSS; return time; }

        int end = at;
        while (end < source.Length && IsDigit(source[end])) end++;
        if (end + 1 < source.Length && source[end] == '.' && IsDigit(source[end + 1]))
        {
            end++;
            while (end < source.Length && IsDigit(source[end])) end++;
        }
        type = T.NUMBER;
        return end - at;
    }

    /// <summary>Matches a fixed pattern where 'd' is any ASCII digit and every other character stands for itself.</summary>
    private int MatchPattern(int at, string pattern)
    {
        if (at + pattern.Length > source.Length) return 0;
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = source[at + i];
            if (pattern[i] == 'd' ? !IsDigit(c) : c != pattern[i]) return 0;
        }
        return pattern.Length;
    }
}
