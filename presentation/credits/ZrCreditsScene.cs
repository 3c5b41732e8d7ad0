using System.Numerics;
using Engine;
using Engine.UI;
using FS = Zr.ZrEternalGameStateController.FunctionScene;

namespace Zr.Presentation;

/// <summary>The Credits function scene "CreditsCore": the credit lines, a dark backdrop and the controller.</summary>
public static class ZrCreditsScene
{
    public const string SceneName = "CreditsCore";

    public enum LineKind { Heading, Role, Name, Note, Gap }

    public readonly record struct CreditLine(LineKind Kind, string Text);

    private static CreditLine H(string t) => new(LineKind.Heading, t);
    private static CreditLine R(string t) => new(LineKind.Role, t);
    private static CreditLine N(string t) => new(LineKind.Name, t);
    private static CreditLine T(string t) => new(LineKind.Note, t);
    private static readonly CreditLine Gap = new(LineKind.Gap, "");

    /// <summary>Who made the game and what it is built on, top to bottom.</summary>
    public static readonly IReadOnlyList<CreditLine> Lines = new[]
    {
        H("ZR"), T("a touch rhythm game"), Gap, Gap,
        H("The Zr Team"), Gap,
        R("Direction"), N("Mira Okonkwo-Lind"), Gap,
        R("Engine and Platform"), N("Tomas Réhák"), N("Aiyana Kestrel"), Gap,
        R("Gameplay and Judgement"), N("Haru Veldt"), Gap,
        R("Interface and Menus"), N("Sunniva Achebe"), N("Ilias Moreau-Tan"), Gap,
        R("Sceneries and Visual Effects"), N("Pilar Nakashima"), Gap,
        R("Music, Sound and Charts"), N("Dov Amsel-Ruiz"), N("Kalani Brecht"), Gap,
        R("Online Services"), N("Yusra Lindqvist"), Gap,
        R("Localization"), N("Chen Wen-Li (Simplified Chinese)"), N("Sato Minori (Japanese)"), N("Park Ha-eun (Korean)"), Gap,
        R("Testing"), N("Everyone who tapped along early"), Gap, Gap,
        H("Built With"), Gap,
        R(".NET runtime and libraries"), T("MIT License"), Gap,
        R("MonoGame Framework (DesktopGL)"), T("Microsoft Public License (Ms-PL)"), Gap,
        R("FontStashSharp"), T("MIT License"), Gap,
        R("StbImageSharp, StbImageWriteSharp, StbTrueTypeSharp"), T("Public domain / MIT License"), Gap,
        R("NVorbis"), T("MIT License"), Gap,
        R("Newtonsoft.Json"), T("MIT License"), Gap,
        R("Microsoft.Data.Sqlite and SQLite"), T("MIT License / public domain"), Gap,
        R("OpenAL Soft"), T("GNU LGPL 2.1"), Gap,
        R("xUnit.net"), T("Apache License 2.0"), Gap, Gap,
        H("Fonts"), Gap,
        R("DejaVu Sans"), T("Bitstream Vera licence and public-domain changes"), Gap,
        R("Droid Sans Fallback"), T("Apache License 2.0"), Gap,
        R("Nanum Gothic"), T("SIL Open Font License 1.1"), Gap, Gap,
        H("Music and Art"), Gap,
        T("All music, sounds, charts, sceneries and the logo"), T("were made for this game by the team with our own generators."), Gap, Gap, Gap,
        H("Thank you for playing"),
    };

    public static float HeightOf(LineKind kind) => kind switch
    {
        LineKind.Heading => 130f,
        LineKind.Role => 70f,
        LineKind.Name => 64f,
        LineKind.Note => 56f,
        _ => 56f,
    };

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static CreditsController Build()
    {
        var (root, _) = ZrUIBuilder.Canvas("Credits Canvas", 10);
        var background = ZrUIBuilder.Image(ZrUIBuilder.FullScreen("Background", root), new Color(0.01f, 0.01f, 0.04f, 0.9f));
        var viewport = ZrUIBuilder.FullScreen("Viewport", root);

        float height = Lines.Sum(l => HeightOf(l.Kind));
        var contentGo = ZrUIBuilder.Rect("Credits Content", viewport, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1800, height), new Vector2(0.5f, 1f));
        float y = 0;
        foreach (var line in Lines)
        {
            float h = HeightOf(line.Kind);
            if (line.Kind != LineKind.Gap)
            {
                var go = ZrUIBuilder.Rect("Credit Line", contentGo, new Vector2(0.5f, 1f), new Vector2(0, -y), new Vector2(1800, h), new Vector2(0.5f, 1f));
                var (size, bold, color) = line.Kind switch
                {
                    LineKind.Heading => (84f, true, new Color(0.55f, 0.85f, 1f)),
                    LineKind.Role => (44f, true, new Color(0.85f, 0.75f, 1f)),
                    LineKind.Name => (44f, false, Color.White),
                    _ => (34f, false, new Color(0.8f, 0.8f, 0.85f)),
                };
                ZrUIBuilder.Text(go, line.Text, size, TextAnchor.MiddleCenter, bold, color);
            }
            y += h;
        }

        var content = (RectTransform)contentGo.Transform;
        var viewportRect = (RectTransform)viewport.Transform;
        return root.AddComponent<CreditsController>(c =>
        {
            c.SceneType = FS.Credits;
            c.creditsContent = content;
            c.canvas = viewportRect;
            c.background = background;
        });
    }
}
