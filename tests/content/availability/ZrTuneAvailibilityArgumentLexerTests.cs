using Engine;
using Zr.Content.Availability;

namespace Tests.Content.Availability;

public class ZrTuneAvailibilityArgumentLexerTests
{
    private static string Lex(string text)
    {
        var lexer = new ZrTuneAvailibilityArgumentLexer();
        lexer.SetInput(text);
        var tokens = new List<ZrTuneAvailibilityArgumentToken>();
        lexer.Tokenize(tokens);
        Assert.Equal(ZrTuneAvailibilityArgumentTokenType.EOF, tokens[^1].Type);
        return string.Join(" ", tokens.SkipLast(1).Select(t => $"{t.Type}:{t.GetText(text)}"));
    }

    [Theory]
    [InlineData("->", "Arrow:->")]
    [InlineData("HiddenHidden", "IsHidden:Hidden IsHidden:Hidden")]
    [InlineData("SkillPoint>=12.5", "SkillPoint:SkillPoint RELATION:>= NUMBER:12.5")]
    [InlineData("ProgressionRequired&&HasPlayed\"a\"||HasCleared\"b\"",
        "ProgressionRequired:ProgressionRequired AND:&& HasPlayed:HasPlayed ID:\"a\" OR:|| HasCleared:HasCleared ID:\"b\"")]
    [InlineData("RelateWithInteger \"k\" != 3", "RelateWithInteger:RelateWithInteger ID:\"k\" RELATION:!= NUMBER:3")]
    [InlineData("RelateWithFloat\"k\"<=0.25", "RelateWithFloat:RelateWithFloat ID:\"k\" RELATION:<= NUMBER:0.25")]
    [InlineData("> < = >= <=", "RELATION:> RELATION:< RELATION:= RELATION:>= RELATION:<=")]
    [InlineData("!Hidden", "NOT:! IsHidden:Hidden")]
    [InlineData("! =", "NOT:! RELATION:=")]
    [InlineData("!(Hidden)", "NOT:! LPA:( IsHidden:Hidden RPA:)")]
    [InlineData("\"a b\"\"c\"", "ID:\"a b\" ID:\"c\"")]
    [InlineData("\"line\nbreak\"", "ID:\"line\nbreak\"")]
    [InlineData("\"\"", "ID:\"\"")]
    [InlineData("TimeRange 01-02-2020+03:04:05->Now", "TimeRange:TimeRange DateTime:01-02-2020+03:04:05 Arrow:-> NOW:Now")]
    [InlineData("12-31-2020", "MMDDYYYY:12-31-2020")]
    [InlineData("23:59:59", "HHMMSS:23:59:59")]
    [InlineData("12-31-2020+23:59", "MMDDYYYY:12-31-2020 NUMBER:23 NUMBER:59")]
    [InlineData("007 1.5 1. .5", "NUMBER:007 NUMBER:1.5 NUMBER:1 NUMBER:5")]
    [InlineData("-1", "NUMBER:1")]
    [InlineData(" \t\r\n", "")]
    [InlineData("now Hidden", "IsHidden:Hidden")]
    public void TokensFollowLongestMatch(string text, string expected) => Assert.Equal(expected, Lex(text));

    [Theory]
    [InlineData("Hidden @# Hidden", new[] { "'@#'" })]
    [InlineData("@ #", new[] { "'@'", "'#'" })]
    [InlineData("\"unterminated", new[] { "'\"unterminated'" })]
    [InlineData("Hidden & | -", new[] { "'&'", "'|'", "'-'" })]
    [InlineData("１", new[] { "'１'" })]
    public void BadCharactersAreReportedPerRunAndSkipped(string text, string[] reported)
    {
        using var log = new LogCapture();
        Lex(text);
        var errors = log.Errors.ToList();
        Assert.Equal(reported.Length, errors.Count);
        for (int i = 0; i < reported.Length; i++) Assert.Contains(reported[i], errors[i]);
    }

    [Fact]
    public void UnterminatedIdStillLexesTheKeywordsInside()
    {
        using var log = new LogCapture();
        Assert.Equal("IsHidden:Hidden", Lex("\"Hidden"));
        Assert.Single(log.Errors);
    }
}
