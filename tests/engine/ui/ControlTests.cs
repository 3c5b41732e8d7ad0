using System.Numerics;
using Engine;
using Engine.UI;

namespace Tests.Engine.UI;

public sealed class ControlTests : UiFixture
{
    private T Control<T>(string name, Vector2 pos) where T : Component, new()
    {
        var o = Make(name, Canvas.GameObject, pos, new Vector2(100, 100));
        o.AddComponent<Image>();
        return o.AddComponent<T>();
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractable()
    {
        var b = Control<Button>("b", Vector2.Zero);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        Tap(Px(0, 0));
        b.Interactable = false;
        Tap(Px(0, 0));
        b.Interactable = true;
        b.GameObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        Tap(Px(0, 0));
        Assert.Equal(1, clicks);
        b.OnClick.RemoveAllListeners();
        Assert.Equal(0, b.OnClick.ListenerCount);
    }

    [Fact]
    public void ValueSettersNotifyButSilentSettersDoNot()
    {
        var slider = Control<Slider>("s", Vector2.Zero);
        var bar = Control<Scrollbar>("bar", new Vector2(300, 0));
        var toggle = Control<Toggle>("t", new Vector2(-300, 0));
        var drop = Control<Dropdown>("d", new Vector2(0, 300));
        var field = Control<InputField>("f", new Vector2(0, -300));
        var seen = new List<string>();
        slider.OnValueChanged.AddListener(v => seen.Add($"slider {v}"));
        bar.OnValueChanged.AddListener(v => seen.Add($"bar {v}"));
        toggle.OnValueChanged.AddListener(v => seen.Add($"toggle {v}"));
        drop.OnValueChanged.AddListener(v => seen.Add($"drop {v}"));
        field.OnValueChanged.AddListener(v => seen.Add($"field {v}"));
        drop.AddOptions(new[] { "a", "b", "c" });

        slider.SetValueWithoutNotify(0.3f); bar.SetValueWithoutNotify(0.3f); toggle.SetIsOnWithoutNotify(true);
        drop.SetValueWithoutNotify(1); field.SetTextWithoutNotify("x");
        Assert.Empty(seen);
        slider.Value = 0.5f; slider.Value = 0.5f; slider.Value = 7; // same value is silent; out of range clamps
        bar.Value = 1; toggle.IsOn = false; drop.Value = 9; field.Text = "xy";
        Assert.Equal(new[] { "slider 0.5", "slider 1", "bar 1", "toggle False", "drop 2", "field xy" }, seen);
    }

    [Fact]
    public void ToggleGroupHonoursAllowSwitchOffChangedAtRunTime()
    {
        var group = Canvas.GameObject.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = false);
        var a = Control<Toggle>("a", new Vector2(-200, 0));
        var b = Control<Toggle>("b", new Vector2(200, 0));
        a.Group = group; b.Group = group;
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        Tap(Px(200, 0)); // tapping the only one on cannot switch it off
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        Tap(Px(200, 0));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
        group.AllowSwitchOff = false;
        a.IsOn = true;
        group.SetAllTogglesOff(false);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void DropdownListPicksAnOption()
    {
        var d = Control<Dropdown>("d", Vector2.Zero);
        d.ItemHeight = 100;
        d.AddOptions(new[] { "zero", "one", "two" });
        Tap(Px(0, 0));
        Assert.True(d.IsExpanded);
        Tap(Px(0, -50 - 150)); // second item: rows start at the dropdown's bottom edge
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        d.ClearOptions();
        d.AddOptions(new[] { "only" });
        Assert.Equal(0, d.Value);
    }

    [Fact]
    public void ADropdownAtTheBottomEdgeOpensItsListAbove()
    {
        // The canvas is 1536 units tall: a dropdown centred 100 above the bottom edge has no room below for 300.
        var d = Control<Dropdown>("d", new Vector2(0, -668));
        d.ItemHeight = 100;
        d.AddOptions(new[] { "zero", "one", "two" });
        Tap(Px(0, -668));
        Assert.True(d.IsExpanded);
        Tap(Px(0, -618 + 50 + 100)); // rows go up from the top edge: the top row is "zero", the middle one "one"
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
    }

    [Fact]
    public void InputFieldTypesMasksAndEndsEdit()
    {
        var label = Make("label", Canvas.GameObject, new Vector2(500, 500), new Vector2(100, 100)).AddComponent<Text>();
        var f = Control<InputField>("f", Vector2.Zero);
        f.TextComponent = label;
        f.ContentType = ContentType.Password;
        f.CharacterLimit = 6;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        Host.Input.Text = "abc"; Host.Step(); // not focused: ignored
        Tap(Px(0, 0));
        Assert.True(f.IsFocused);
        Host.Input.Text = "<b>1234567"; Host.Step();
        Assert.Equal("<b>123", f.Text);
        Assert.Equal("******", label.Content);
        Host.Input.KeysDown.Add(Key.Back); Host.Step(); Host.Input.KeysDown.Clear(); Host.Step();
        Assert.Equal("<b>12", f.Text);
        Host.Input.KeysDown.Add(Key.Enter); Host.Step(); Host.Input.KeysDown.Clear();
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "<b>12" }, ended);
    }
}
