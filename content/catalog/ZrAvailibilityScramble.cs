namespace Zr;

/// <summary>
/// The obfuscation of the expression resource: each UTF-16 code unit is XOR-ed with the key's unit at the same
/// index modulo the key length. Applying it twice gives the original text. Keeps casual readers out of the unlock
/// conditions; it is not encryption.
/// </summary>
public static class ZrAvailibilityScramble
{
    /// <summary>The build key; the catalog reads it from <see cref="ZrContentSettings.AvailibilityScrambleKey"/>.</summary>
    public const string DefaultKey = "ZrRadivevoRerozoZarev";
    public const int KeyLength = 21;

    public static string Apply(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The scramble key must not be empty.", nameof(key));
        return string.Create(text.Length, (text, key), static (span, state) =>
        {
            var (t, k) = state;
            for (var i = 0; i < span.Length; i++) span[i] = (char)(t[i] ^ k[i % k.Length]);
        });
    }
}

/// <summary>Build-time settings of the content catalog.</summary>
public static class ZrContentSettings
{
    /// <summary>The 21-character key of the expression resource; the catalog tool scrambles with the same value.</summary>
    public static string AvailibilityScrambleKey { get; set; } = ZrAvailibilityScramble.DefaultKey;

    /// <summary>The fixed culture of catalog string comparisons, so orders do not depend on the machine's locale.</summary>
    public static string SortCultureName { get; set; } = "en-US";
}
