using System.Numerics;

namespace Engine.UI;

public sealed class OptionData
{
    public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    public string Text { get; set; }
    public Sprite? Image { get; set; }
}

/// <summary>
/// A caption showing one of <see cref="Options"/>; tapping opens a list below it, tapping an item picks it
/// and tapping outside closes the list. Assigning <see cref="Value"/> notifies when the index changes;
/// <see cref="SetValueWithoutNotify"/> does not. Options may change at run time (call
/// <see cref="RefreshShownValue"/> after editing the list directly).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private GameObject? popup;

    public List<OptionData> Options { get; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public float ItemHeight { get; set; } = 64;
    public float ItemFontSize { get; set; } = 32;
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.12f, 0.95f);
    public Color ItemTextColor { get; set; } = Color.White;

    public int Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool IsExpanded => popup is not null && popup.IsAlive;

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        var changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null) CaptionText.Content = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Opens the option list on the dropdown's root canvas, above everything in it.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        Canvas? root = null;
        for (var o = GameObject; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) root = c;
        if (root is null) return;
        popup = new GameObject("Dropdown List", new RectTransform(), root.GameObject);
        var popupRt = (RectTransform)popup.Transform;
        popupRt.Stretch();
        var blocker = popup.AddComponent<RaycastArea>();
        popup.AddComponent<DropdownBlocker>(b => b.Owner = this);

        var own = RectTransform;
        var corners = own.GetCanvasCorners();
        var width = Vector2.Distance(corners[0], corners[3]);
        var list = new GameObject("Items", new RectTransform(), popup);
        var listRt = (RectTransform)list.Transform;
        float height = ItemHeight * Options.Count;
        listRt.SizeDelta = new Vector2(width, height);
        // Below the control, unless that runs off the canvas's bottom edge and there is more room above.
        float bottom = -((RectTransform)root.GameObject.Transform).rect.height * 0.5f;
        bool upward = corners[0].Y - height < bottom && corners[1].Y - bottom > 0;
        listRt.Pivot = upward ? new Vector2(0, 0) : new Vector2(0, 1);
        listRt.AnchoredPosition = upward ? corners[1] : corners[0];
        list.AddComponent<Image>(i => i.Color = ListColor);
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new GameObject("Item " + i, new RectTransform(), list);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            irt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var bg = item.AddComponent<Image>(im => im.Color = i == value ? new Color(1, 1, 1, 0.15f) : Color.Clear);
            var label = new GameObject("Text", new RectTransform(), item);
            ((RectTransform)label.Transform).Stretch(16, 0, 16, 0);
            label.AddComponent<Text>(t =>
            {
                t.Content = Options[i].Text;
                t.FontSize = ItemFontSize;
                t.Color = ItemTextColor;
                t.Alignment = TextAnchor.MiddleLeft;
                t.RaycastTarget = false;
            });
            var button = item.AddComponent<Button>(b => { b.TargetGraphic = bg; });
            button.OnClick.AddListener(() =>
            {
                Hide();
                Value = index;
            });
        }
        _ = blocker;
    }

    public void Hide()
    {
        if (popup is not null && popup.IsAlive) EngineObject.DestroyImmediate(popup);
        popup = null;
    }

    private sealed class DropdownBlocker : Behaviour, IPointerClickHandler
    {
        public Dropdown? Owner;
        public void OnPointerClick(PointerEventData e) => Owner?.Hide();
    }
}
