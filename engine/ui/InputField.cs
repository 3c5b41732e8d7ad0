using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress }

/// <summary>
/// A one-line text entry. Tapping it focuses it; typed text (<see cref="Input.TextEntered"/>) is inserted
/// at the end, Backspace deletes the last character, Enter or Escape or a tap elsewhere ends the edit.
/// <see cref="OnValueChanged"/> fires on every change by typing or by assigning <see cref="Text"/>
/// (<see cref="SetTextWithoutNotify"/> is silent); <see cref="OnEndEdit"/> fires when a focused edit ends.
/// The label shows the text literally (no rich-text tags), masked with '*' for passwords.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private bool focused;
    private bool focusedThisFrame;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>0: no limit; otherwise the most characters (UTF-16 units) the field takes.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char MaskCharacter { get; set; } = '*';

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { UpdateLabel(); return; }
        text = value;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (TextComponent is not null && TextComponent.IsAlive)
        {
            TextComponent.RichText = false;
            TextComponent.Content = ContentType == ContentType.Password ? new string(MaskCharacter, CountChars(text)) : text;
        }
        if (Placeholder is not null && Placeholder.IsAlive) Placeholder.Enabled = text.Length == 0;
    }

    private static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        focusedThisFrame = true;
    }

    /// <summary>Ends a focused edit and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        OnEndEdit.Invoke(text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void OnUpdate()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = EngineRuntime.Require().Input;
        if (!focusedThisFrame && TappedElsewhere(input)) { DeactivateInputField(); return; }
        focusedThisFrame = false;
        if (!ReadOnly)
        {
            var typed = input.TextEntered;
            if (typed.Length > 0) Append(typed);
            if (input.GetKeyDown(Key.Back) && text.Length > 0)
            {
                var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                SetText(text[..^cut], true);
            }
        }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private bool TappedElsewhere(InputSystem input)
    {
        foreach (var t in input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            var hits = UIManager.Current?.Raycast(t.Position);
            var top = hits is { Count: > 0 } ? hits[0].GameObject : null;
            bool inside = false;
            for (var o = top; o != null; o = o.Parent)
                if (o == GameObject) { inside = true; break; }
            if (!inside) return true;
        }
        return false;
    }

    private void Append(string typed)
    {
        var sb = new StringBuilder(text);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (!Accepts(ch, sb)) continue;
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            sb.Append(ch);
        }
        SetText(sb.ToString(), true);
    }

    private bool Accepts(char ch, StringBuilder current) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0) || (ch == '.' && !current.ToString().Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        ContentType.EmailAddress => !char.IsWhiteSpace(ch),
        _ => true,
    };
}
