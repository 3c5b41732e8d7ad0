namespace Zr.Content.Availability;

/// <summary>Token kinds of the availability language, in the order that breaks ties between equal-length matches.</summary>
public enum ZrTuneAvailibilityArgumentTokenType
{
    EOF = 0,
    Arrow,
    IsHidden,
    SkillPoint,
    TimeRange,
    HasPlayed,
    HasCleared,
    RelateWithInteger,
    RelateWithFloat,
    ProgressionRequired,
    AND,
    OR,
    NOT,
    LPA,
    RPA,
    ID,
    NOW,
    MMDDYYYY,
    HHMMSS,
    NUMBER,
    DateTime,
    RELATION,
}

/// <summary>One token: its kind and where its text lies in the source (UTF-16 code units).</summary>
public readonly record struct ZrTuneAvailibilityArgumentToken(ZrTuneAvailibilityArgumentTokenType Type, int Start, int Length)
{
    public string GetText(string source) => Type == ZrTuneAvailibilityArgumentTokenType.EOF ? "<EOF>" : source.Substring(Start, Length);
}
