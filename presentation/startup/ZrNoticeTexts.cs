namespace Zr.Presentation;

/// <summary>The first-launch notice in each language, in panel order (English, Simplified Chinese, Japanese, Korean).</summary>
public static class ZrNoticeTexts
{
    public readonly record struct Panel(string Tab, string Heading, string Body, string Continue);

    public static readonly IReadOnlyList<Panel> Panels = new[]
    {
        new Panel("English", "Before you play",
            "This is an early test version of the game.\n\n" +
            "Charts, music and menus are still changing, and your progress may be reset in a later version.\n\n" +
            "If something goes wrong, the log in the game's data folder tells us what happened.\n\n" +
            "Choose the language of this panel to play in it.",
            "Continue"),
        new Panel("简体中文", "开始之前",
            "这是本游戏的早期测试版本。\n\n" +
            "谱面、音乐和菜单仍在调整中，之后的版本可能会重置你的游戏进度。\n\n" +
            "如果出现问题，游戏数据文件夹中的日志会告诉我们发生了什么。\n\n" +
            "选择此面板即以该语言进行游戏。",
            "继续"),
        new Panel("日本語", "プレイの前に",
            "これはゲームの初期テスト版です。\n\n" +
            "譜面・音楽・メニューはまだ変更中で、今後のバージョンで進行状況がリセットされる場合があります。\n\n" +
            "問題が起きたときは、ゲームのデータフォルダーにあるログが原因を教えてくれます。\n\n" +
            "このパネルを選ぶと、この言語でプレイできます。",
            "つづける"),
        new Panel("한국어", "플레이하기 전에",
            "이 버전은 게임의 초기 테스트 버전입니다.\n\n" +
            "채보, 음악, 메뉴는 아직 바뀌는 중이며, 이후 버전에서 진행 상황이 초기화될 수 있습니다.\n\n" +
            "문제가 생기면 게임 데이터 폴더의 로그가 원인을 알려 줍니다.\n\n" +
            "이 패널을 선택하면 이 언어로 플레이합니다.",
            "계속"),
    };
}
