using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// Re-applies the appearance settings to the notes already on screen, so a setting changed while a chart runs
/// shows at once: position shift and size of entities, indicators and touch areas, and the touch-point alpha.
/// </summary>
public class NoteEntityManipulator : Behaviour
{
    /// <summary>Holds the indicators.</summary>
    public GameObject? entityParent;
    /// <summary>Holds the touch areas.</summary>
    public GameObject? bindingParent;
    /// <summary>Canvas object the touch-area previews are drawn on; none draws nothing (headless).</summary>
    public GameObject? visualizerParent;

    public void RefreshNoteAppearances()
    {
        ZrPlaySettingsBridge.CopyFromPersistedSettings();
        if (!bindingParent.Alive()) return;
        var s = ZrPlaySettings.Current;
        foreach (var binding in bindingParent!.GetComponentsInChildren<NoteBinding>(includeInactive: true))
        {
            var visualizer = binding.GetComponent<NoteBindingVisualizer>()
                ?? binding.GameObject.AddComponent<NoteBindingVisualizer>(v => v.parent = visualizerParent);
            visualizer.timer = 0f;

            binding.NotePositionShift = s.Assistance_NoteVisualPositionCentralShift;
            binding.NoteSizeMultipler = s.Assistance_NoteVisualSizeMultipler;
            if (binding.noteObj is null) continue;

            float posX = binding.noteObj.notePositionX * binding.NotePositionShift;
            float posY = binding.noteObj.notePositionY * binding.NotePositionShift;
            var entity = binding.NoteMeshEntity;
            if (entity.Alive())
            {
                entity!.Transform.LocalScale = new Vector3(binding.NoteSizeMultipler);
                var movement = entity.GetComponent<BasicMovementMod>();
                if (movement is not null)
                {
                    movement.PosX = posX;
                    movement.PosY = posY;
                    // A hold pinned at the hit plane keeps its depth; only its place in the plane moves.
                    var p = entity.Transform.LocalPosition;
                    entity.Transform.LocalPosition = new Vector3(posX, posY, p.Z);
                }
            }
            NoteSpawner.PlaceTouchArea(binding.Area, binding.noteObj, s);
            var indicator = binding.IndicatorRef;
            if (indicator.Alive())
            {
                indicator!.Transform.LocalScale = entity.Alive() ? entity!.Transform.LocalScale : new Vector3(binding.NoteSizeMultipler);
                indicator.Transform.LocalPosition = new Vector3(posX, posY, 0);
            }
        }
    }

    public void RefreshIndicatorAppearances()
    {
        ZrPlaySettingsBridge.CopyFromPersistedSettings();
        if (!entityParent.Alive()) return;
        foreach (var mover in entityParent!.GetComponentsInChildren<IndicatorMovementV2>(includeInactive: true))
            mover.ApplySettings();
    }
}

/// <summary>
/// Shows a note's touch area while settings change: a faint square over the area, fully shown for 2 s after
/// the last refresh, then fading out over 1 s.
/// </summary>
public class NoteBindingVisualizer : Behaviour
{
    public const float ShowSeconds = 2f;
    public const float EndSeconds = 3f;
    public static readonly Color AreaColor = new(1f, 1f, 1f, 0.1f);

    public Image? image;
    public float timer;
    /// <summary>Canvas object the square is drawn under; set by the manipulator.</summary>
    public GameObject? parent;

    private ZrTouchArea? area;

    /// <summary>Alpha of the square at a given time since the last refresh.</summary>
    public static float AlphaAt(float timer) =>
        timer < ShowSeconds ? 1f : timer >= EndSeconds ? 0f : (EndSeconds - timer) / (EndSeconds - ShowSeconds);

    public float Alpha => AlphaAt(timer);

    protected override void OnStart()
    {
        area = GetComponent<ZrTouchArea>();
        if (image is null && parent.Alive())
        {
            var o = new GameObject("Touch Area Preview", new RectTransform(), parent);
            image = o.AddComponent<Image>(i => { i.Color = AreaColor; i.RaycastTarget = false; });
        }
        Follow();
    }

    protected override void OnEnable()
    {
        if (image.Alive()) image!.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (image.Alive()) image!.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (image.Alive()) Destroy(image!.GameObject);
    }

    protected override void OnUpdate()
    {
        timer = Math.Min(EndSeconds, timer + (float)Time.DeltaTime);
        Follow();
    }

    private void Follow()
    {
        if (!image.Alive()) return;
        area ??= GetComponent<ZrTouchArea>();
        var rect = image!.RectTransform;
        if (area is not null)
        {
            rect.AnchoredPosition = area.AnchoredPosition;
            rect.SizeDelta = new Vector2(area.Side, area.Side);
            rect.RotationZ = area.RotationZ;
        }
        image.Color = AreaColor.WithAlpha(AreaColor.a * Alpha);
    }
}
