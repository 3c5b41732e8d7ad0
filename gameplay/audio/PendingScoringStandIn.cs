// Stand-in for the judgement kinds until the scoring system is merged; removed then.
namespace Zr.Gameplay;

public sealed class ZrScoringSystem
{
    public enum NoteHitType { Perfect = 0, Fast = 1, Slow = 2, TooFast = 3, TooSlow = 4 }
}
