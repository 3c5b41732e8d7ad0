using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress }

/// <summary>
/// A one-line text entry with a caret and a selection.
/// - A press on the field focuses it and puts the caret at the press (Shift extends the selection); dragging selects.
///   While focused the field holds the input's typing focus, so the finger keys type instead of touching.
/// - Typed text (<see cref="Input.TextEntered"/>) replaces the selection or goes in at the caret. Left/Right move
///   (Ctrl: by word), Home/End, Backspace/Delete (held keys repeat), Shift extends the selection, Ctrl+A selects
///   all, Ctrl+C/X/V copy, cut and paste through the runtime's clipboard. A password field never copies or cuts.
/// - Tab and Shift+Tab move to the next and previous interactable field under the same root canvas; Enter raises
///   <see cref="OnSubmit"/> and ends the edit; Escape or a press elsewhere ends it.
/// <see cref="OnValueChanged"/> fires on every change by editing or by assigning <see cref="Text"/>
/// (<see cref="SetTextWithoutNotify"/> is silent); <see cref="OnEndEdit"/> fires when a focused edit ends.
/// The label shows the text literally (no rich-text tags), masked for passwords, scrolled sideways to keep the
/// caret in view (the field clips its children). No input-method editor: composed CJK input is not supported.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    public const double CaretBlinkPeriod = 1.06;

    private string text = "";
    private bool focused;
    private long activatedFrame = -1;
    private int caret;
    private int anchor;
    private float scroll;
    private Vector2? textBasePosition;
    private double blinkStart;
    private GameObject? caretObject;
    private GameObject? selectionObject;
    private Image? caretImage;
    private Image? selectionImage;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>0: no limit; otherwise the most characters (UTF-16 units) the field takes.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public char MaskCharacter { get; set; } = '*';
    public Color CaretColor { get; set; } = Color.White;
    public float CaretWidth { get; set; } = 3f;
    public Color SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.45f);

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => focused;
    public bool IsPassword => ContentType == ContentType.Password;

    /// <summary>The caret's index in <see cref="Text"/> (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = ClampIndex(value); anchor = caret; Touched(); }
    }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;

    /// <summary>The selected text; always empty for a password field.</summary>
    public string SelectedText => HasSelection && !IsPassword ? text[SelectionStart..SelectionEnd] : "";

    /// <summary>Whether the caret is drawn this frame (focused and in the visible half of its blink).</summary>
    public bool CaretVisible => caretImage is { IsAlive: true } c && c.Enabled && c.GameObject.ActiveSelf;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void Select(int start, int end)
    {
        anchor = ClampIndex(start);
        caret = ClampIndex(end);
        Touched();
    }

    public void SelectAll() => Select(0, text.Length);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TrimTo(value, CharacterLimit);
        if (value == text) { UpdateLabel(); return; }
        text = value;
        caret = ClampIndex(caret);
        anchor = ClampIndex(anchor);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    private static string TrimTo(string value, int limit)
    {
        if (limit < value.Length && limit > 0 && char.IsHighSurrogate(value[limit - 1])) limit--;
        return value[..limit];
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GameObject.GetComponent<RectMask>() is null) GameObject.AddComponent<RectMask>();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void OnDestroy()
    {
        ReleaseFocus();
        base.OnDestroy();
    }

    private void ReleaseFocus() => EngineRuntime.Current?.Input.ReleaseTypingFocus(this);

    private string DisplayText => IsPassword ? new string(MaskCharacter, CountChars(text)) : text;

    private void UpdateLabel()
    {
        if (TextComponent is not null && TextComponent.IsAlive)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Content = DisplayText;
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

    // ---- Focus -----------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        bool wasFocused = focused;
        ActivateInputField();
        var index = IndexAtPixel(e.Position);
        if (index is { } i)
        {
            caret = i;
            if (!(wasFocused && EngineRuntime.Require().Input.Shift)) anchor = i;
            Touched();
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!focused) return;
        if (IndexAtPixel(e.Position) is { } i) { caret = i; Touched(); }
    }

    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        activatedFrame = EngineRuntime.Require().Time.FrameCount;
        EngineRuntime.Require().Input.TakeTypingFocus(this);
        Touched();
    }

    /// <summary>Ends a focused edit and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        ReleaseFocus();
        UpdateCaretGraphics();
        OnEndEdit.Invoke(text);
    }

    private void Touched()
    {
        if (EngineRuntime.Current is { } r) blinkStart = r.Time.UnscaledTime;
    }

    // ---- Editing ---------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = EngineRuntime.Require().Input;
        // The press or key that gave the focus belongs to this frame; editing starts with the next one.
        if (activatedFrame == EngineRuntime.Require().Time.FrameCount) return;
        if (TappedElsewhere(input)) { DeactivateInputField(); return; }

        bool ctrl = input.Control, shift = input.Shift;
        if (!ReadOnly && !ctrl && input.TextEntered.Length > 0) Insert(input.TextEntered);

        if (input.GetKeyRepeat(Key.Left)) MoveCaret(ctrl ? PreviousWord(caret) : Previous(caret), shift, collapseTo: SelectionStart);
        if (input.GetKeyRepeat(Key.Right)) MoveCaret(ctrl ? NextWord(caret) : Next(caret), shift, collapseTo: SelectionEnd);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift, collapseTo: 0);
        if (input.GetKeyDown(Key.End)) MoveCaret(text.Length, shift, collapseTo: text.Length);

        if (!ReadOnly)
        {
            if (input.GetKeyRepeat(Key.Back)) { if (HasSelection) DeleteSelection(); else if (caret > 0) Delete(Previous(caret), caret); }
            if (input.GetKeyRepeat(Key.Delete)) { if (HasSelection) DeleteSelection(); else if (caret < text.Length) Delete(caret, Next(caret)); }
        }
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C)) Copy();
            if (input.GetKeyDown(Key.X) && !ReadOnly && !IsPassword && HasSelection) { Copy(); DeleteSelection(); }
            if (input.GetKeyDown(Key.V) && !ReadOnly) Insert(SingleLine(Clipboard.GetText()));
        }

        if (input.GetKeyDown(Key.Tab)) { MoveToNextField(shift ? -1 : 1); return; }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    protected override void OnLateUpdate() => UpdateCaretGraphics();

    private void Copy()
    {
        // A password never leaves the field.
        if (IsPassword || !HasSelection) return;
        Clipboard.SetText(SelectedText);
    }

    private static string SingleLine(string pasted)
    {
        var sb = new StringBuilder(pasted.Length);
        foreach (var ch in pasted)
            if (ch is '\r' or '\n' or '\t') sb.Append(' ');
            else if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString().Trim();
    }

    private void MoveCaret(int to, bool extend, int collapseTo)
    {
        if (!extend && HasSelection) caret = anchor = collapseTo;
        else
        {
            caret = ClampIndex(to);
            if (!extend) anchor = caret;
        }
        Touched();
    }

    private void DeleteSelection() => Delete(SelectionStart, SelectionEnd);

    private void Delete(int start, int end)
    {
        if (end <= start) return;
        var value = text[..start] + text[end..];
        caret = anchor = start;
        SetText(value, true);
        Touched();
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        var head = text[..SelectionStart];
        var tail = text[SelectionEnd..];
        int room = CharacterLimit > 0 ? CharacterLimit - head.Length - tail.Length : int.MaxValue;
        for (int i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (char.IsControl(ch)) continue;
            bool pair = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (!pair && char.IsSurrogate(ch)) continue;
            if (!Accepts(ch, head + sb)) { if (pair) i++; continue; }
            int width = pair ? 2 : 1;
            if (sb.Length + width > room) break;
            sb.Append(ch);
            if (pair) sb.Append(typed[++i]);
        }
        if (sb.Length == 0 && !HasSelection) return;
        if (sb.Length == 0 && typed.Length > 0) return; // nothing acceptable: keep the selection
        caret = anchor = head.Length + sb.Length;
        SetText(head + sb + tail, true);
        Touched();
    }

    private bool Accepts(char ch, string before) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0) || (ch == '.' && !before.Contains('.') && !text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        ContentType.EmailAddress => !char.IsWhiteSpace(ch),
        _ => true,
    };

    private int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    private int Previous(int i) => i <= 0 ? 0 : ClampIndex(i - 1);

    private int Next(int i)
    {
        if (i >= text.Length) return text.Length;
        return char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;
    }

    // A password is one word: word jumps must not reveal where its spaces are.
    private int PreviousWord(int i)
    {
        if (IsPassword) return 0;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return i;
    }

    private int NextWord(int i)
    {
        if (IsPassword) return text.Length;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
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

    private void MoveToNextField(int direction)
    {
        GameObject root = GameObject;
        while (root.Parent is not null) root = root.Parent;
        var fields = new List<InputField>();
        foreach (var o in root.SelfAndDescendants())
            foreach (var f in o.GetComponents<InputField>())
                if (f == this || (f.IsAlive && f.IsInteractable() && !f.ReadOnly)) fields.Add(f);
        int me = fields.IndexOf(this);
        if (fields.Count < 2 || me < 0) return;
        var next = fields[((me + direction) % fields.Count + fields.Count) % fields.Count];
        DeactivateInputField();
        next.ActivateInputField();
        next.SelectAll();
    }

    // ---- Caret, selection and scrolling --------------------------------------------------------

    /// <summary>The x of a text index from the label's left edge, before scrolling.</summary>
    private float OffsetOf(int index)
    {
        if (TextComponent is null) return 0;
        float size = TextComponent.FontSize, x = 0;
        bool bold = TextComponent.Bold;
        for (int i = 0; i < index && i < text.Length; i++)
        {
            bool pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int cp = IsPassword ? MaskCharacter : pair ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            x += FontLibrary.Advance(cp, size, bold);
            if (pair) i++;
        }
        return x;
    }

    private float LineLeft(float lineWidth, float rectWidth)
    {
        if (TextComponent is null) return 0;
        // Left-aligned text scrolls; centred or right-aligned text that fits keeps its place.
        return ((int)TextComponent.Alignment % 3) switch
        {
            0 => 0,
            1 => lineWidth <= rectWidth ? (rectWidth - lineWidth) / 2 : 0,
            _ => lineWidth <= rectWidth ? rectWidth - lineWidth : 0,
        };
    }

    private int? IndexAtPixel(Vector2 pixel)
    {
        if (TextComponent is not { IsAlive: true } label) return null;
        var rt = label.RectTransform;
        var local = PointerMath.ToLocal(rt, pixel);
        var r = rt.rect;
        float x = local.X - r.xMin - LineLeft(OffsetOf(text.Length), r.width);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i = Next(i))
        {
            float d = MathF.Abs(OffsetOf(i) - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i == text.Length) break;
        }
        return best;
    }

    private void EnsureGraphics()
    {
        if (TextComponent is not { IsAlive: true } label) return;
        if (caretObject is { IsAlive: true } && caretObject.Parent == label.GameObject) return;
        selectionObject = new GameObject("Selection", new RectTransform(), label.GameObject);
        selectionImage = selectionObject.AddComponent<Image>(i => { i.Color = SelectionColor; i.RaycastTarget = false; });
        caretObject = new GameObject("Caret", new RectTransform(), label.GameObject);
        caretImage = caretObject.AddComponent<Image>(i => { i.Color = CaretColor; i.RaycastTarget = false; });
        foreach (var o in new[] { selectionObject, caretObject })
        {
            var rt = o.Rect()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            o.SetActive(false);
        }
    }

    private void UpdateCaretGraphics()
    {
        if (TextComponent is not { IsAlive: true } label) return;
        if (!focused)
        {
            if (caretObject is { IsAlive: true }) caretObject.SetActive(false);
            if (selectionObject is { IsAlive: true }) selectionObject.SetActive(false);
            return;
        }
        EnsureGraphics();
        var rt = label.RectTransform;
        textBasePosition ??= rt.AnchoredPosition;
        float width = rt.rect.width, lineWidth = OffsetOf(text.Length);
        float left = LineLeft(lineWidth, width);
        float caretX = left + OffsetOf(caret);

        // Keep the caret inside the visible width; never scroll past the end of the text.
        if (caretX - scroll > width - CaretWidth) scroll = caretX - width + CaretWidth;
        if (caretX - scroll < 0) scroll = caretX;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, lineWidth + CaretWidth - width));
        rt.AnchoredPosition = textBasePosition.Value - new Vector2(scroll, 0);

        float height = label.FontSize * 1.15f;
        var caretRect = caretObject!.Rect()!;
        caretRect.AnchoredPosition = new Vector2(caretX - CaretWidth / 2, 0);
        caretRect.SizeDelta = new Vector2(CaretWidth, height);
        caretImage!.Color = CaretColor;
        double t = EngineRuntime.Require().Time.UnscaledTime - blinkStart;
        caretObject!.SetActive(t % CaretBlinkPeriod < CaretBlinkPeriod / 2);

        if (HasSelection)
        {
            float a = left + OffsetOf(SelectionStart), b = left + OffsetOf(SelectionEnd);
            var selRect = selectionObject!.Rect()!;
            selRect.AnchoredPosition = new Vector2(a, 0);
            selRect.SizeDelta = new Vector2(b - a, height);
            selectionImage!.Color = SelectionColor;
            selectionObject!.SetActive(true);
        }
        else selectionObject!.SetActive(false);
    }
}
