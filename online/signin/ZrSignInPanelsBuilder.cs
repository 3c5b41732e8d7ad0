using System.Numerics;
using Engine;
using Engine.UI;
using Zr.Presentation;
using B = Zr.Presentation.ZrMenuUIBuilder;

namespace Zr.UI;

/// <summary>
/// Builds the sign-in panel stack and its panel templates (method selection, relink selection, e-mail sign-in,
/// registration, help, progress). Each template builds a full-screen panel root carrying the slide receivers,
/// with a centred card holding the panel's texts, fields and buttons.
/// </summary>
public static class ZrSignInPanelsBuilder
{
    public static readonly Vector2 CardSize = new(1500, 1160);
    public static readonly Color FieldColor = new(0.1f, 0.12f, 0.18f, 1f);
    public static readonly Color SuccessColor = new(0.45f, 0.95f, 0.6f, 1f);
    public static readonly Color FailureColor = new(1f, 0.45f, 0.42f, 1f);

    /// <summary>The panel stack under <paramref name="parent"/>: a full-screen area that clips the slides, and the back button.</summary>
    public static LoginPanelSystem Build(GameObject parent, bool relinkMode, bool showExitButtonForTopLevel)
    {
        var area = B.Stretched("Sign-in Panels", parent);
        area.AddComponent<RectMask>();
        var panels = B.Stretched("Panel Base", area);

        var back = B.Button(area, "Sign-in Back Button", "SignIn/Back", new Vector2(190, -110), new Vector2(300, 120),
            anchor: new Vector2(0, 1), fontSize: 44, localized: false);
        var caption = back.GameObject.GetComponentInChildren<Text>()!;

        return area.AddComponent<LoginPanelSystem>(s =>
        {
            s.relinkMode = relinkMode;
            s.showExitButtonForTopLevel = showExitButtonForTopLevel;
            s.baseTransform = panels.Rect();
            s.goBackButton = back;
            s.goBackCaption = caption;
            s.loginMethodSelectionPanel = ObjectTemplate.Asset("Login Method Selection Panel", p => MethodSelection(p, relink: false));
            s.relinkMethodSelectionPanel = ObjectTemplate.Asset("Relink Method Selection Panel", p => MethodSelection(p, relink: true));
            s.loginPanel = ObjectTemplate.Asset("Login Panel", LoginForm);
            s.registerPanel = ObjectTemplate.Asset("Register Panel", p => RegisterForm(p, relinkMode));
            s.loginProgressPanel = ObjectTemplate.Asset("Login Progress Panel", ProgressPanel);
            s.loginHelpPanel = ObjectTemplate.Asset("Login Help Panel", HelpPanel);
        });
    }

    // ---- Panel roots -----------------------------------------------------------------------------

    private static (GameObject Root, GameObject Card) PanelRoot(GameObject parent, string name, string titlePhrase)
    {
        var root = B.Stretched(name, parent);
        root.AddComponent<TweenCallbackMod_UI>();
        var card = B.Rect("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        B.Fill(card, B.PanelColor, raycast: true);
        var title = B.Rect("Title", card, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(CardSize.X - 120, 110));
        B.Label(title, titlePhrase, 72, TextAnchor.MiddleCenter, bold: true, color: B.AccentColor);
        return (root, card);
    }

    private static Text Paragraph(GameObject card, string phrase, float y, float height, float size = 40)
    {
        var go = B.Rect("Text", card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(CardSize.X - 160, height), new Vector2(0.5f, 1));
        return B.Label(go, phrase, size, TextAnchor.UpperCenter, color: B.DimTextColor, wrap: true);
    }

    private static InputField Field(GameObject card, string name, string placeholderPhrase, float y, ContentType type)
    {
        var go = B.Rect(name, card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(1100, 110));
        var background = B.Fill(go, FieldColor, raycast: true);
        var textGo = B.Stretched("Text", go, 30, 0, 30, 0);
        var text = B.Label(textGo, "", 46, TextAnchor.MiddleLeft, localized: false);
        var placeholderGo = B.Stretched("Placeholder", go, 30, 0, 30, 0);
        var placeholder = B.Label(placeholderGo, placeholderPhrase, 46, TextAnchor.MiddleLeft, color: new Color(0.55f, 0.58f, 0.65f, 1f));
        return go.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            f.ContentType = type;
            f.TargetGraphic = background;
            f.CharacterLimit = type == ContentType.Password ? 128 : 254;
            f.CaretColor = B.AccentColor;
        });
    }

    private static Button CardButton(GameObject card, string name, string phrase, Vector2 position, Vector2 size, Action onClick, float fontSize = 48) =>
        B.Button(card, name, phrase, position, size, onClick, anchor: new Vector2(0.5f, 1), fontSize: fontSize);

    // ---- Templates -------------------------------------------------------------------------------

    private static GameObject MethodSelection(GameObject parent, bool relink)
    {
        var (root, card) = PanelRoot(parent, relink ? "Relink Method Selection" : "Login Method Selection",
            relink ? "SignIn/Relink/Title" : "SignIn/Methods/Title");
        var panel = root.AddComponent<LoginMethodSelectionPanelController>();
        Paragraph(card, relink ? "SignIn/Relink/Description" : "SignIn/Methods/Description", -170, 200);
        if (!relink)
        {
            panel.anonymousButton = CardButton(card, "Device Account Button", "SignIn/Methods/Device", new Vector2(0, -450), new Vector2(1000, 130), panel.SignInAnonymously);
            CardButton(card, "E-mail Sign-in Button", "SignIn/Methods/Email", new Vector2(0, -600), new Vector2(1000, 130), () => panel.Open(s => s.GoToLoginPanel()));
            CardButton(card, "Register Button", "SignIn/Methods/Register", new Vector2(0, -750), new Vector2(1000, 130), () => panel.Open(s => s.GoToRegisterPanel()));
        }
        else
        {
            CardButton(card, "Add E-mail Button", "SignIn/Relink/Add", new Vector2(0, -500), new Vector2(1000, 130), () => panel.Open(s => s.GoToRegisterPanel()));
        }
        CardButton(card, "Help Button", "SignIn/Methods/Help", new Vector2(0, -900), new Vector2(1000, 110), () => panel.Open(s => s.GoToLoginHelpPanel()), 42);
        CardButton(card, "Terms Button", "SignIn/Methods/Terms", new Vector2(-260, -1050), new Vector2(480, 90), panel.OpenTermsAndConditionPage, 36);
        CardButton(card, "Privacy Button", "SignIn/Methods/Privacy", new Vector2(260, -1050), new Vector2(480, 90), panel.OpenPrivacyPolicyPage, 36);
        return root;
    }

    private static GameObject LoginForm(GameObject parent)
    {
        var (root, card) = PanelRoot(parent, "Login", "SignIn/Email/Title");
        var panel = root.AddComponent<LoginPanelController>();
        Paragraph(card, "SignIn/Email/Description", -170, 160);
        var email = Field(card, "E-mail Field", "SignIn/Field/Email", -420, ContentType.EmailAddress);
        var password = Field(card, "Password Field", "SignIn/Field/Password", -570, ContentType.Password);
        panel.userNameInputField = email;
        panel.passwordInputField = password;
        panel.loginButton = CardButton(card, "Sign-in Button", "SignIn/Email/Submit", new Vector2(0, -760), new Vector2(800, 130), panel.Login);
        email.OnValueChanged.AddListener(_ => panel.ValidateInputs());
        password.OnValueChanged.AddListener(_ => panel.ValidateInputs());
        password.OnSubmit.AddListener(_ => panel.Login());
        Paragraph(card, "SignIn/ProgressNote", -880, 240, 34);
        return root;
    }

    private static GameObject RegisterForm(GameObject parent, bool relinkMode)
    {
        var (root, card) = PanelRoot(parent, "Register", relinkMode ? "SignIn/Relink/Title" : "SignIn/Register/Title");
        var panel = root.AddComponent<RegisterPanelController>();
        Paragraph(card, "SignIn/Register/Rules", -170, 120);
        var email = Field(card, "E-mail Field", "SignIn/Field/Email", -340, ContentType.EmailAddress);
        var password = Field(card, "Password Field", "SignIn/Field/Password", -480, ContentType.Password);
        var confirm = Field(card, "Confirm Password Field", "SignIn/Field/ConfirmPassword", -620, ContentType.Password);
        panel.userNameInputField = email;
        panel.passwordInputField = password;
        panel.confirmPasswordInputField = confirm;
        panel.registerButton = CardButton(card, "Register Button", relinkMode ? "SignIn/Relink/Submit" : "SignIn/Register/Submit",
            new Vector2(0, -800), new Vector2(800, 130), panel.Register);
        foreach (var f in new[] { email, password, confirm }) f.OnValueChanged.AddListener(_ => panel.ValidateInputs());
        confirm.OnSubmit.AddListener(_ => panel.Register());
        Paragraph(card, relinkMode ? "SignIn/Relink/ProgressNote" : "SignIn/ProgressNote", -920, 220, 34);
        return root;
    }

    private static GameObject HelpPanel(GameObject parent)
    {
        var (root, card) = PanelRoot(parent, "Login Help", "SignIn/Help/Title");
        var panel = root.AddComponent<LoginHelpPanelController>();
        Paragraph(card, "SignIn/Help/Text", -170, 700, 38);
        CardButton(card, "Support Button", "SignIn/Help/Contact", new Vector2(0, -980), new Vector2(800, 120), panel.OpenTwitterDirectMessage);
        return root;
    }

    private static GameObject ProgressPanel(GameObject parent)
    {
        var (root, card) = PanelRoot(parent, "Login Progress", "SignIn/Progress/Title");
        var marks = B.Rect("Status", card, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(220, 220));
        GameObject Mark(string name, string glyph, Color color)
        {
            var go = B.Stretched(name, marks);
            B.Label(go, glyph, 170, TextAnchor.MiddleCenter, bold: true, color: color, localized: false);
            return go;
        }
        var processing = Mark("Processing", "…", B.AccentColor);
        var success = Mark("Success", "✓", SuccessColor);
        var failure = Mark("Failure", "✕", FailureColor);
        var status = marks.AddComponent<StatusDisplayController>(s =>
        {
            s.processingImage = processing;
            s.successImage = success;
            s.failureImage = failure;
        });
        var textGo = B.Rect("Progress Text", card, new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(CardSize.X - 160, 380), new Vector2(0.5f, 1));
        var text = B.Label(textGo, "", 46, TextAnchor.UpperCenter, localized: false, wrap: true);
        var back = CardButton(card, "Progress Back Button", "SignIn/Back", new Vector2(0, -960), new Vector2(600, 130), () => { });
        back.OnClick.RemoveAllListeners();
        root.AddComponent<TaskProgressPanelController>(c =>
        {
            c.progressText = text;
            c.statusDisplay = status;
            c.goBackButton = back;
        });
        return root;
    }
}
