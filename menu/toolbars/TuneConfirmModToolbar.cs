using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;

namespace Zr.Menu;

/// <summary>The tune confirm panel's toolbar: the play modifiers (mirroring, autoplay, randomized positions).</summary>
public class TuneConfirmModToolbar : ZrAssistToolbarController
{
    public Toggle? flipHorizontalToggle;
    public Toggle? flipVerticalToggle;
    public Toggle? autoplayToggle;
    public Toggle? randomizeToggle;

    public bool ShouldFlipHorizontally => flipHorizontalToggle?.IsOn ?? false;
    public bool ShouldFlipVertically => flipVerticalToggle?.IsOn ?? false;
    public bool UseAutoplay => autoplayToggle?.IsOn ?? false;
    public bool ShouldRandomize => randomizeToggle?.IsOn ?? false;

    public override void Initialization()
    {
        if (randomizeToggle is null) return;
        randomizeToggle.GameObject.SetActive(ZrMainMenuNavigation.AprilFoolSeedHasPlayed);
        if (ZrMainMenuNavigation.ChaosTuneSelected)
        {
            randomizeToggle.IsOn = true;
            randomizeToggle.Interactable = false;
        }
        else
        {
            randomizeToggle.IsOn = false;
            randomizeToggle.Interactable = true;
        }
    }

    public override void Finalization()
    {
        if (randomizeToggle is not null) randomizeToggle.IsOn = false;
    }

    /// <summary>Builds the toolbar under the bottom bar's toolbar area; the tune confirm panel's builder sets it as its toolbar.</summary>
    public static TuneConfirmModToolbar Build(GameObject toolbarParent)
    {
        var root = ZrMenuUIBuilder.Stretched("Tune Confirm Mod Toolbar", toolbarParent);
        ZrMenuUIBuilder.Animated(root);
        root.Rect()!.AnchoredPosition = new Vector2(100000, 0);
        var row = ZrMenuUIBuilder.Stretched("Toggles", root, 60, 0, 60, 0);
        row.AddComponent<HorizontalLayoutGroup>(l =>
        {
            l.Spacing = 30;
            l.ChildAlignment = TextAnchor.MiddleLeft;
            l.ChildForceExpandWidth = false;
            l.ChildControlWidth = false;
            l.ChildControlHeight = false;
        });
        Toggle Make(string name, string phrase) => ZrMenuUIBuilder.Toggle(row, name, phrase, Vector2.Zero, new Vector2(520, 130));
        var h = Make("Flip Horizontal Toggle", "Menu/Mods/FlipHorizontal");
        var v = Make("Flip Vertical Toggle", "Menu/Mods/FlipVertical");
        var a = Make("Autoplay Toggle", "Menu/Mods/Autoplay");
        var r = Make("Randomize Toggle", "Menu/Mods/Randomize");
        return root.AddComponent<TuneConfirmModToolbar>(t =>
        {
            t.flipHorizontalToggle = h;
            t.flipVerticalToggle = v;
            t.autoplayToggle = a;
            t.randomizeToggle = r;
        });
    }
}
