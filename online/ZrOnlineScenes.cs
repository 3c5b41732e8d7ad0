using System.Numerics;
using Engine;
using Engine.UI;
using Zr.UI;
using B = Zr.Presentation.ZrMenuUIBuilder;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Online;

/// <summary>The function scenes of the sign-in flow: "PreGameChecksCore" and "RelinkEmailCore".</summary>
public static class ZrOnlineScenes
{
    public const string PreGameChecksSceneName = "PreGameChecksCore";
    public const string RelinkEmailSceneName = "RelinkEmailCore";
    /// <summary>The music that accompanies the checks: the menu's, which follows them into the menu.</summary>
    public const string PreGameChecksMusicScene = Zr.Menu.ZrMenuScene.MusicSceneName;

    public static readonly Color BackdropColor = new(0.01f, 0.015f, 0.03f, 0.88f);

    public static void Register()
    {
        SceneManager.Register(PreGameChecksSceneName, _ => BuildPreGameChecks());
        SceneManager.Register(RelinkEmailSceneName, _ => BuildRelinkEmail());
    }

    public static PreGameChecksController BuildPreGameChecks()
    {
        var (root, _) = Presentation.ZrUIBuilder.Canvas("Pre-game Checks Canvas", 20);
        var checkPanelGo = B.FullScreen("Check Panel", root);
        var checkPanel = B.Fill(checkPanelGo, new Color(0, 0, 0, 0));

        // The sign-in check: a dark backdrop and the sign-in panels over it.
        var signInGo = B.FullScreen("Sign-in Check", root);
        var signInGroup = signInGo.AddComponent<CanvasGroup>();
        B.Fill(signInGo, BackdropColor, raycast: true);
        // Leaving the first panel means "later": a first start without the backend is not a dead end.
        var panels = ZrSignInPanelsBuilder.Build(signInGo, relinkMode: false, showExitButtonForTopLevel: true);
        var loginCheck = signInGo.AddComponent<RemoteServiceLoginCheck>(c =>
        {
            c.loginSystem = panels;
            c.canvasGroup = signInGroup;
        });
        signInGo.SetActive(false);

        // The fluency question.
        var fluencyGo = B.FullScreen("Fluency Check", root);
        var backdrop = B.Fill(fluencyGo, new Color(0, 0, 0, 0), raycast: true);
        fluencyGo.AddComponent<TweenCallbackMod_UI>();
        var field = B.Rect("Question", fluencyGo, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1700, 1100));
        var fieldGroup = B.Animated(field, 0f);
        var question = B.Rect("Question Text", field, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1600, 220));
        B.Label(question, "PreGameChecks/Fluency/Question", 64, TextAnchor.MiddleCenter, bold: true, wrap: true);
        var fluency = fluencyGo.AddComponent<AskFlucencyController>(c =>
        {
            c.questionFieldObject = fieldGroup;
            c.backdrop = backdrop;
        });
        var answers = new (string Phrase, AskFlucencyController.FluencyAnswerOption Answer)[]
        {
            ("PreGameChecks/Fluency/NoExperience", AskFlucencyController.FluencyAnswerOption.NoExperieces),
            ("PreGameChecks/Fluency/RecapNeeded", AskFlucencyController.FluencyAnswerOption.RecapNeeded),
            ("PreGameChecks/Fluency/Fluent", AskFlucencyController.FluencyAnswerOption.Fluent),
        };
        for (int i = 0; i < answers.Length; i++)
        {
            var answer = answers[i].Answer;
            B.Button(field, "Answer " + (int)answer, answers[i].Phrase, new Vector2(0, -380 - i * 190), new Vector2(1300, 150),
                () => fluency.SetFluencyAnswer(answer), anchor: new Vector2(0.5f, 1), fontSize: 50);
        }
        fluencyGo.SetActive(false);

        return root.AddComponent<PreGameChecksController>(c =>
        {
            c.SceneType = FS.PreGameChecks;
            c.BGMSceneName = PreGameChecksMusicScene;
            c.checkPanel = checkPanel;
            c.nonTerminalChecks = new PreGameChecksController.AbstractCheckController[] { loginCheck };
            c.flucencyCheck = fluency;
        });
    }

    public static RelinkEmailSceneController BuildRelinkEmail()
    {
        var (root, _) = Presentation.ZrUIBuilder.Canvas("Relink E-mail Canvas", 20);
        var backdropGo = B.FullScreen("Backdrop", root);
        B.Fill(backdropGo, BackdropColor, raycast: true);
        var group = B.Animated(backdropGo, 0f);
        var panels = ZrSignInPanelsBuilder.Build(backdropGo, relinkMode: true, showExitButtonForTopLevel: true);
        return root.AddComponent<RelinkEmailSceneController>(c =>
        {
            c.SceneType = FS.RelinkEmail;
            c.loginPanelSystem = panels;
            c.loginPanelCanvasGroup = group;
        });
    }
}
