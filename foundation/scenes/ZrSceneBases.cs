using System.Collections;
using Engine;

namespace Zr;

/// <summary>
/// Base of every function scene (the logic and interface of one mode). Only one is alive at a time: a newer
/// one destroys the older at once. On start it announces itself to the scene stack, which then runs
/// <see cref="InitializationSequence"/>, the scenery's reset and <see cref="ResetSequence"/>.
/// </summary>
public abstract class ZrAbstract_FunctionSceneGeneral : Behaviour
{
    public static ZrAbstract_FunctionSceneGeneral? Current { get; private set; }

    /// <summary>Scene data: must equal the value under which the scene is stacked.</summary>
    public ZrEternalGameStateController.FunctionScene SceneType;

    /// <summary>Scene data: the background-music scene that accompanies this scene.</summary>
    public string BGMSceneName = "";

    /// <summary>Set once the scene stack has begun taking this scene down; the rest of its start-up is skipped.</summary>
    public bool IsLeaving { get; internal set; }

    protected override void OnCreate()
    {
        if (Current.Alive() && Current != this) DestroyImmediate(Current!.GameObject);
        Current = this;
    }

    protected override void OnStart()
    {
        var controller = ZrEternalGameStateController.Instance;
        if (controller.Alive()) controller!.NotifyFunctionSceneCameAlive();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public abstract IEnumerator InitializationSequence();
    public abstract IEnumerator ResetSequence();
    public abstract IEnumerator ExitSequence();

    public void LoadBGM()
    {
        if (string.IsNullOrEmpty(BGMSceneName)) return;
        SceneManager.LoadScene(BGMSceneName, LoadSceneMode.Additive);
    }
}

/// <summary>Base of every scenery (a themed three-dimensional background loaded as the only scene).</summary>
public abstract class ZrAbstract_ScenerySceneGeneral : Behaviour
{
    public static ZrAbstract_ScenerySceneGeneral? Current { get; private set; }

    protected override void OnCreate()
    {
        if (Current.Alive() && Current != this) DestroyImmediate(Current!.GameObject);
        Current = this;
    }

    protected override void OnStart()
    {
        var controller = ZrEternalGameStateController.Instance;
        if (controller.Alive()) controller!.NotifyScenerySceneCameAlive();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public abstract IEnumerator EntrySequence();
    public abstract IEnumerator ExitSequence();
    public abstract IEnumerator ResetForFunctionScene(ZrEternalGameStateController.FunctionScene functionScene);
}
