using System.Globalization;
using Newtonsoft.Json;

namespace Zr;

/// <summary>
/// The result of one play. A default record (all zero, no cells) is a chart never played. Its JSON carries
/// dataGeneratedTime, accuracy, maxCombo, hasFullComboed and encodededPerformance (Base64), in that order.
/// Partial: the constructor from a scoring system lives with the scoring code.
/// </summary>
public partial struct ZrScoreData
{
    public enum ClearType
    {
        NoPlay = 0,
        Played = 1,
        Cleared = 2,
        Excellent = 3,
    }

    /// <summary>Local time when the result was made.</summary>
    public DateTime dataGeneratedTime;

    /// <summary>Score as a fraction of the maximum, 0 to 1.</summary>
    public float accuracy;

    public int maxCombo;
    public bool hasFullComboed;

    /// <summary>Timing record: cell i is set when a judgement fell into timing bin i (1024 cells in a play's result).</summary>
    [JsonIgnore]
    public bool[] performance;

    /// <summary>
    /// The timing record packed eight cells to a byte, least significant bit first. Never null: no cells give an
    /// empty array, which is written as the empty text (null, the member's default, would be omitted).
    /// </summary>
    public byte[] encodededPerformance
    {
        get => EncodePerformance(performance);
        set => performance = DecodeEncodedPerformance(value);
    }

    [JsonIgnore]
    public ClearType clearType => DecideClearType(accuracy);

    [JsonIgnore]
    public bool hasPlayed => clearType != ClearType.NoPlay;

    [JsonIgnore]
    public bool hasCleared => clearType >= ClearType.Cleared;

    [JsonIgnore]
    public bool IsExellent => clearType == ClearType.Excellent;

    /// <summary>
    /// Widened to double before comparing with 0.6 and 0.99, so the single-precision values nearest to them (both
    /// slightly above) already count as the higher type.
    /// </summary>
    public static ClearType DecideClearType(float accuracy)
    {
        double a = accuracy;
        // Not a number is no result at all, never a clear.
        if (a == 0d || double.IsNaN(a)) return ClearType.NoPlay;
        if (a < 0.6d) return ClearType.Played;
        if (a < 0.99d) return ClearType.Cleared;
        return ClearType.Excellent;
    }

    /// <summary>A record read from outside can be used: its accuracy is a number from 0 to 1 and its combo not negative.</summary>
    [JsonIgnore]
    public readonly bool IsUsable => float.IsFinite(accuracy) && accuracy >= 0f && accuracy <= 1f && maxCombo >= 0;

    /// <summary>
    /// Reads a stored or received record and refuses, with a logged error naming <paramref name="source"/>, one
    /// that does not parse or is not <see cref="IsUsable"/>: such a record must never count as a clear or feed
    /// the rating. Empty text is no record and no error.
    /// </summary>
    public static bool TryReadRecord(string? json, string source, out ZrScoreData data)
    {
        data = default;
        if (string.IsNullOrEmpty(json)) return false;
        if (!ZrReadWriteUtility.ReadJSONFromString(json, out ZrScoreData read))
        {
            Engine.Log.Error($"The score record of {source} cannot be read; it is ignored.");
            return false;
        }
        if (!read.IsUsable)
        {
            Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "The score record of {0} has accuracy {1} and max combo {2}; it is refused.", source, read.accuracy, read.maxCombo));
            return false;
        }
        data = read;
        return true;
    }

    public static byte[] EncodePerformance(bool[]? cells)
    {
        if (cells is null || cells.Length == 0) return Array.Empty<byte>();
        var bytes = new byte[(cells.Length - 1) / 8 + 1];
        for (int i = 0; i < cells.Length; i++)
            if (cells[i]) bytes[i / 8] |= (byte)(1 << (i % 8));
        return bytes;
    }

    public static bool[] DecodeEncodedPerformance(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return Array.Empty<bool>();
        var cells = new bool[bytes.Length * 8];
        for (int i = 0; i < cells.Length; i++)
            cells[i] = (bytes[i / 8] & (1 << (i % 8))) != 0;
        return cells;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Score: {0:0.00%}, \nMax Combo: {1}, \nEncoded Performance: {2}",
            accuracy, maxCombo, Convert.ToBase64String(encodededPerformance));
}
