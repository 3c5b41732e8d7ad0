using Engine;
using Engine.UI;

namespace Zr.Selection;

/// <summary>
/// Chooses the level rank with one large label standing where the chosen rank's small label stood. Steps
/// from the global choice (<see cref="ZrSortFilterParameter.ParameterInUse"/>), wrapping after Expert to all.
/// </summary>
public class ChartDifficultySwitcher : Behaviour
{
    public const int RankCount = 5;

    public struct DifficultyNamesAndColors
    {
        public string name;
        public Color color;
    }

    public GameObject[] smallDifficultyLabels = Array.Empty<GameObject>();
    public GameObject? largeDifficultyLabel;
    public Graphic? largeDifficultyLabelGraphic;
    public Text? largeDifficultyLabelText;
    public DifficultyNamesAndColors[] difficultyNamesAndColors = Array.Empty<DifficultyNamesAndColors>();
    public ZrTuneInfo.LevelRank currentDifficulty;

    protected override void OnStart()
    {
        currentDifficulty = ZrSortFilterParameter.ParameterInUse.levelRank;
        SwitchToDifficulty(currentDifficulty);
    }

    public void SwitchToDifficulty(int difficulty) => SwitchToDifficulty((ZrTuneInfo.LevelRank)difficulty);

    public void SwitchToDifficulty(ZrTuneInfo.LevelRank difficulty)
    {
        var index = (int)difficulty;
        for (int i = 0; i < smallDifficultyLabels.Length; i++) smallDifficultyLabels[i].SetActive(i != index);
        if (largeDifficultyLabel is not null) largeDifficultyLabel.SiblingIndex = index;
        if (index >= 0 && index < difficultyNamesAndColors.Length)
        {
            if (largeDifficultyLabelGraphic is not null) largeDifficultyLabelGraphic.Color = difficultyNamesAndColors[index].color;
            if (largeDifficultyLabelText is not null) largeDifficultyLabelText.Content = difficultyNamesAndColors[index].name ?? "";
        }
        currentDifficulty = difficulty;
    }

    public void SwitchToNextDifficulty()
    {
        var n = (int)ZrSortFilterParameter.ParameterInUse.levelRank + 1;
        SwitchToDifficulty(n >= RankCount ? 0 : n);
    }

    public void SetAndRefreshDifficulty()
    {
        ZrSortFilterParameter.ParameterInUse.levelRank = currentDifficulty;
        ZrFileSystemManager.Instance?.RebuildAvailableTuneInfoSortedAndFilteredList();
    }
}
