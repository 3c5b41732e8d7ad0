using Zr.Gameplay;

namespace Zr;

public partial struct ZrScoreData
{
    /// <summary>The result of a finished play. The timing record is the scoring system's own array, not a copy.</summary>
    public ZrScoreData(ZrScoringSystem scoring)
    {
        ArgumentNullException.ThrowIfNull(scoring);
        dataGeneratedTime = DateTime.Now;
        accuracy = scoring.scorePercentage;
        maxCombo = scoring.highestCombo;
        hasFullComboed = scoring.highestCombo == scoring.highestComboPossible;
        performance = scoring.performanceHueDefiner;
    }
}
