using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class InputFieldTests : UiFixture
{
    private InputField Field(string name, Vector2 pos, ContentType type = ContentType.Standard)
    {
        var o = Make(name, Canvas.GameObject, pos, new Vector2(600, 80));
        o.AddComponent<Image>();
        var label = Make("Text", o, Vector2.Zero, Vector2.Zero);
        label.Rect()!.Stretch();
        var text = label.AddComponent<Text>(t => { t.FontSize = 40; t.Alignment = TextAnchor.MiddleLeft; });
        return o.AddComponent<InputField>(f => { f.TextComponent = text; f.ContentType = type; });
    }

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.KeysDown.Add(k);
        Host.Step();
        foreach (var k in keys) Host.Input.KeysDown.Remove(k);
        Host.Step();
    }

    private void Type(string s)
    {
        Host.Input.Text = s;
        Host.Step();
    }

    private static (string text, int caret, int anchor) State(InputField f) => (f.Text, f.CaretPosition, f.SelectionAnchor);

    [Fact]
    public void EditingKeysMoveSelectDeleteAndReplace()
    {
        var f = Field("f", Vector2.Zero);
        Tap(Px(0, 0));
        Assert.True(f.IsFocused);
        Type("hello world");
        Assert.Equal(("hello world", 11, 11), State(f));

        // (keys, expected text, caret, anchor) applied in order.
        var steps = new (Key[] keys, string? typed, string text, int caret, int anchor)[]
        {
            (new[] { Key.Left }, null, "hello world", 10, 10),
            (new[] { Key.LeftShift, Key.Left }, null, "hello world", 9, 10),
            (new[] { Key.Right }, null, "hello world", 10, 10),            // collapses to the selection's end
            (new[] { Key.Home }, null, "hello world", 0, 0),
            (new[] { Key.Delete }, null, "ello world", 0, 0),
            (new[] { Key.LeftShift, Key.End }, null, "ello world", 10, 0),
            (new Key[0], "X", "X", 1, 1),                                 // typing replaces the selection
            (new[] { Key.Back }, null, "", 0, 0),
            (new[] { Key.Back }, null, "", 0, 0),                          // nothing left: no change
            (new Key[0], "one two", "one two", 7, 7),
            (new[] { Key.LeftControl, Key.Left }, null, "one two", 4, 4),  // word jump
            (new[] { Key.LeftControl, Key.A }, null, "one two", 7, 0),
        };
        foreach (var (keys, typed, text, caret, anchor) in steps)
        {
            if (typed != null) Type(typed);
            else Keys(keys);
            Assert.Equal((text, caret, anchor), State(f));
        }
    }

    [Fact]
    public void ClipboardCopiesCutsAndPastesButNeverCopiesAPassword()
    {
        var f = Field("f", new Vector2(0, 200));
        var p = Field("p", new Vector2(0, -200), ContentType.Password);
        Tap(Px(0, 200));
        Type("abc def");
        Keys(Key.LeftControl, Key.A);
        Keys(Key.LeftControl, Key.C);
        Assert.Equal("abc def", Host.Runtime.Clipboard.GetText());
        Keys(Key.End);
        Keys(Key.LeftShift, Key.LeftControl, Key.Left);
        Keys(Key.LeftControl, Key.X);
        Assert.Equal("abc ", f.Text);
        Assert.Equal("def", Host.Runtime.Clipboard.GetText());

        Host.Runtime.Clipboard.SetText("pa\nst\u0007e");
        Keys(Key.LeftControl, Key.V);
        Assert.Equal("abc pa ste", f.Text);

        Tap(Px(0, -200));
        Assert.True(p.IsFocused);
        Type("secret1");
        Assert.Equal("*******", p.TextComponent!.Content);
        Host.Runtime.Clipboard.SetText("kept");
        Keys(Key.LeftControl, Key.A);
        Keys(Key.LeftControl, Key.C);
        Keys(Key.LeftControl, Key.X);
        Assert.Equal("kept", Host.Runtime.Clipboard.GetText());
        Assert.Equal("secret1", p.Text);
        Assert.Equal("", p.SelectedText);
    }

    [Fact]
    public void HeldKeysRepeatAfterTheDelay()
    {
        var f = Field("f", Vector2.Zero);
        Tap(Px(0, 0));
        Type(new string('a', 40));
        Host.Input.KeysDown.Add(Key.Back);
        Host.Step();
        Assert.Equal(39, f.Text.Length);
        Host.StepSeconds(0.4);
        Assert.Equal(39, f.Text.Length); // still within the repeat delay
        Host.StepSeconds(0.5);            // 0.4 s of repeats at 30 per second
        Host.Input.KeysDown.Clear();
        Host.Step();
        Assert.InRange(f.Text.Length, 39 - 14, 39 - 10);
    }

    [Fact]
    public void TabMovesBetweenFieldsAndEnterSubmitsOnce()
    {
        var a = Field("a", new Vector2(0, 200));
        var b = Field("b", new Vector2(0, 0));
        var c = Field("c", new Vector2(0, -200));
        c.Interactable = false;
        var submitted = new List<string>();
        b.OnSubmit.AddListener(submitted.Add);
        Tap(Px(0, 200));
        Type("first");
        Keys(Key.Tab);
        Assert.False(a.IsFocused);
        Assert.True(b.IsFocused);
        Type("second");
        Keys(Key.LeftShift, Key.Tab);
        Assert.True(a.IsFocused);
        Keys(Key.Tab);                     // skips the disabled field and wraps past it back to b
        Assert.True(b.IsFocused);
        Assert.Equal(("second", 6, 0), State(b)); // the whole text is selected on arrival
        Keys(Key.Enter);
        Assert.False(b.IsFocused);
        Assert.Equal(new[] { "second" }, submitted);
        Tap(Px(0, 0));
        Keys(Key.Escape);
        Assert.False(b.IsFocused);
        Assert.Single(submitted);
    }

    [Fact]
    public void FingerKeysTypeWhileAFieldHasFocusAndTouchOtherwise()
    {
        var f = Field("f", new Vector2(0, 300));
        var target = Make("target", Canvas.GameObject, new Vector2(0, -300), new Vector2(300, 300));
        target.AddComponent<Image>();
        var button = target.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Input.FingerKeys = new[] { Key.Z, Key.X, Key.C, Key.V };
        Host.Input.MousePosition = Px(0, -300);

        Keys(Key.Z);
        Assert.Equal(1, clicks); // not typing: Z is a finger at the cursor

        Tap(Px(0, 300));
        Assert.True(f.IsFocused);
        Assert.True(Input.IsTyping);
        Host.Input.KeysDown.Add(Key.Z);
        Host.Input.Text = "z";
        Host.Step();
        Assert.Empty(Host.Runtime.Input.Touches);
        Host.Input.KeysDown.Remove(Key.Z);
        Host.Step();
        Assert.Equal("z", f.Text);
        Assert.Equal(1, clicks);

        // A finger key still held when the edit ends stays a key until released.
        Host.Input.KeysDown.Add(Key.X);
        Host.Step();
        Keys(Key.Escape);
        Assert.False(Input.IsTyping);
        Host.StepFrames(3);
        Assert.Empty(Host.Runtime.Input.Touches);
        Host.Input.KeysDown.Remove(Key.X);
        Host.Step();
        Keys(Key.X);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void PressPlacesTheCaretAndTheCaretBlinksOnlyWhileFocused()
    {
        var f = Field("f", Vector2.Zero);
        Tap(Px(0, 0));
        Type("abcdef");
        Host.Step();
        Assert.True(f.CaretVisible);
        // A press at the left edge of the field puts the caret before the first letter.
        Tap(Px(-295, 0));
        Assert.Equal(0, f.CaretPosition);
        Host.StepSeconds(InputField.CaretBlinkPeriod * 0.75);
        Assert.False(f.CaretVisible);
        Host.StepSeconds(InputField.CaretBlinkPeriod * 0.5);
        Assert.True(f.CaretVisible);
        Keys(Key.Enter);
        Host.Step();
        Assert.False(f.CaretVisible);
    }
}
