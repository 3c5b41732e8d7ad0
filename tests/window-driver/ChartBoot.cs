using Engine;
using Zr.Gameplay;

namespace Tests.Drivers;

/// <summary>Shared by the headless tests and the window drivers, which both start the game the way --chart does.</summary>
public static class ChartBoot
{
    /// <summary>
    /// The real start-up chain past the notice and logo, straight into a play of the chart; returns the launching
    /// object, kept across loads, for a driver to go beside.
    /// </summary>
    public static GameObject StartIntoChart(string chartId, bool autoplay)
    {
        Zr.Presentation.ZrGameScenes.RegisterAll(straightToBase: true);
        SceneManager.LoadScene(0);
        var launcher = new GameObject("Chart Launch");
        EngineObject.KeepAcrossLoads(launcher);
        launcher.AddComponent<ZrChartLaunchBehaviour>(l => { l.ChartId = chartId; l.Autoplay = autoplay; });
        return launcher;
    }
}
