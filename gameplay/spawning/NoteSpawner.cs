using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>
/// The default entity, indicator and measure-line builds: the components the play logic drives, with tinted
/// parts the renderer shows. A scene can pass its own templates.
/// </summary>
public static class ZrNoteTemplates
{
    public static readonly ZrPoolTemplate Tap = new("Tap Note", () => BuildEntity("Tap Note", hold: false));
    public static readonly ZrPoolTemplate Flick = new("Flick Note", () => BuildEntity("Flick Note", hold: false));
    public static readonly ZrPoolTemplate Hold = new("Hold Note", () => BuildEntity("Hold Note", hold: true));
    public static readonly ZrPoolTemplate Indicator = new("Indicator", BuildIndicator);
    public static readonly ZrPoolTemplate MeasureLine = new("Measure Line", () => BuildLine("Measure Line"));
    public static readonly ZrPoolTemplate MinorMeasureLine = new("Minor Measure Line", () => BuildLine("Minor Measure Line"));

    private static GameObject BuildEntity(string name, bool hold)
    {
        var go = new GameObject(name);
        var self = new GameObject("Self", parent: go).AddComponent<ZrTintedPart>();
        var solid = new GameObject("Solid", parent: go).AddComponent<ZrTintedPart>();
        var shadow = new GameObject("Shadow", parent: go).AddComponent<ZrTintedPart>();
        var movement = go.AddComponent<BasicMovementMod>();
        go.AddComponent<FadeOnDistance>(f => f.RendererRefs.AddRange(new[] { self, solid, shadow }));
        if (hold)
        {
            var tail = new GameObject("Tail", parent: go);
            var tube = new GameObject("Tube", parent: tail).AddComponent<ZrTintedPart>();
            go.AddComponent<HoldNoteEntityExtraController>(c =>
            {
                c.NoteSelf = self; c.NoteSolid = solid; c.Shadows.Add(shadow);
                c.TailAnchorTransform = tail.Transform; c.TubeRenderer = tube; c.movement = movement;
            });
        }
        else go.AddComponent<NoteEntityExtraController>(c => { c.NoteSelf = self; c.NoteSolid = solid; c.Shadows.Add(shadow); });
        return go;
    }

    private static GameObject BuildIndicator()
    {
        var go = new GameObject("Indicator");
        Transform Edge(string n, List<ZrTintedPart> parts)
        {
            var e = new GameObject(n, parent: go);
            parts.Add(e.AddComponent<ZrTintedPart>());
            return e.Transform;
        }
        var parts = new List<ZrTintedPart>();
        var up = Edge("Upper", parts); var down = Edge("Bottom", parts); var left = Edge("Left", parts); var right = Edge("Right", parts);
        var point = new GameObject("Touch Point", parent: go).AddComponent<ZrTintedPart>();
        parts.Add(point);
        go.AddComponent<IndicatorMovementV2>(m =>
        {
            m.RendererRefs = parts; m.TouchPointRenderer = point;
            m.UpperTransform = up; m.BottomTransform = down; m.LeftTransform = left; m.RightTransform = right;
        });
        return go;
    }

    private static GameObject BuildLine(string name)
    {
        var go = new GameObject(name);
        var line = new GameObject("Line", parent: go).AddComponent<ZrTintedPart>();
        go.AddComponent<BasicMovementMod>();
        go.AddComponent<FadeOnDistance>(f => f.RendererRefs.Add(line));
        go.AddComponent<MeasureLineController>(c => c.lines.Add(line));
        return go;
    }
}

/// <summary>
/// Builds each note as it enters the window: a touch area with its binding on the judgement canvas, a pooled
/// entity in depth and the indicator the clock started. Touch areas are recycled per binding kind, so a play
/// does not allocate per note once warm.
/// </summary>
public class NoteSpawner : Behaviour, IZrNoteSpawnTarget
{
    public static readonly Color SimultaneousColor = new(1f, 0.84313726f, 0f, 1f);

    public ZrPoolTemplate TapTemplate = ZrNoteTemplates.Tap;
    public ZrPoolTemplate FlickTemplate = ZrNoteTemplates.Flick;
    public ZrPoolTemplate HoldTemplate = ZrNoteTemplates.Hold;
    public GameObject? NoteGroup;
    public GameObject? CanvasNoteGroupRef;
    public NoteTouchEventDispatcher? customDispatcher;

    private readonly Stack<NoteBinding> freeTaps = new(), freeFlicks = new(), freeHolds = new();
    private Action<NoteBinding>? returnHandler;

    /// <summary>Live bindings under the canvas group (notes on screen).</summary>
    public int LiveNoteCount { get; private set; }

    protected override void OnCreate()
    {
        NoteGroup ??= new GameObject("Note Group", parent: GameObject);
        CanvasNoteGroupRef ??= new GameObject("Canvas Note Group", parent: GameObject);
        var pool = ZrGameObjectPool.Instance;
        pool.Warm(TapTemplate, 64);
        pool.Warm(HoldTemplate, 16);
    }

    /// <summary>Position and size of a note's touch area on the canvas.</summary>
    public static void PlaceTouchArea(ZrTouchArea area, NoteObj note, ZrPlaySettings s)
    {
        area.AnchoredPosition = new Vector2(note.notePositionX, note.notePositionY) * 2f * s.Assistance_JudgementAreaCentralShift;
        area.Side = 250f * s.Assistance_NoteVisualSizeMultipler + s.Gameplay_TouchAreaIncrement;
        area.RotationZ = -note.FlickAngle;
    }

    public GameObject MakeTouchArea(NoteObj theNote)
    {
        var go = new GameObject("Touch Area " + theNote.PosMeasureFull.ToString(CultureInfo.InvariantCulture), new RectTransform(), CanvasNoteGroupRef);
        // The pointer target of the pointer-event path; below a plain (non-canvas) group it is never hit.
        go.AddComponent<NoDrawGraphic>();
        PlaceTouchArea(go.AddComponent<ZrTouchArea>(), theNote, ZrPlaySettings.Current);
        return go;
    }

    private NoteBinding TakeBinding<T>(Stack<NoteBinding> free, NoteObj note) where T : NoteBinding, new()
    {
        NoteBinding binding;
        if (free.Count > 0 && free.Peek().IsAlive)
        {
            binding = free.Pop();
            binding.GameObject.SetParent(CanvasNoteGroupRef);
            PlaceTouchArea(binding.Area, note, ZrPlaySettings.Current);
        }
        else
        {
            if (free.Count > 0) free.Clear();
            var area = MakeTouchArea(note);
            binding = area.AddComponent<T>();
            returnHandler ??= ReturnBinding;
            binding.ReturnToOwner = returnHandler;
        }
        binding.ResetForNote();
        binding.noteObj = note;
        return binding;
    }

    private void ReturnBinding(NoteBinding binding)
    {
        LiveNoteCount--;
        if (!IsAlive) { Destroy(binding.GameObject); return; }
        binding.GameObject.SetParent(null);
        binding.GameObject.SetActive(false);
        var free = binding is HoldNoteBinding ? freeHolds : binding is FlickNoteBinding ? freeFlicks : freeTaps;
        free.Push(binding);
    }

    public void SpawnNote(NoteObj note, GameObject? IndicatorRef, bool isSimulatious)
    {
        var s = ZrPlaySettings.Current;
        NoteBinding binding;
        ZrPoolTemplate template;
        if (note.isHold) { binding = TakeBinding<HoldNoteBinding>(freeHolds, note); template = HoldTemplate; }
        else if (note.isFlick) { binding = TakeBinding<FlickNoteBinding>(freeFlicks, note); template = FlickTemplate; }
        else { binding = TakeBinding<NoteBinding>(freeTaps, note); template = TapTemplate; }

        var entity = ZrGameObjectPool.Instance.Spawn(template, NoteGroup);
        binding.NoteMeshEntity = entity;
        binding.GameObject.SetAsFirstSibling();
        binding.NotePositionShift = s.Assistance_NoteVisualPositionCentralShift;
        binding.NoteSizeMultipler = s.Assistance_NoteVisualSizeMultipler;
        binding.IndicatorRef = IndicatorRef;

        var rotation = Mathf.Euler(0, 0, -note.FlickAngle);
        entity.Transform.LocalRotation = rotation;
        entity.Transform.LocalScale = new Vector3(s.Assistance_NoteVisualSizeMultipler);
        var movement = entity.GetComponent<BasicMovementMod>();
        float posX = note.notePositionX * s.Assistance_NoteVisualPositionCentralShift;
        float posY = note.notePositionY * s.Assistance_NoteVisualPositionCentralShift;
        if (movement is not null)
        {
            movement.PosX = posX;
            movement.PosY = posY;
            movement.HitMeasure = note.PosMeasureFull;
            movement.Step();
        }
        if (IndicatorRef.Alive())
        {
            IndicatorRef!.Transform.LocalScale = entity.Transform.LocalScale;
            IndicatorRef.Transform.LocalRotation = rotation;
            IndicatorRef.Transform.LocalPosition = new Vector3(posX, posY, 0);
        }

        binding.GameObject.SetActive(true);
        customDispatcher?.AddTester(binding);
        LiveNoteCount++;

        var extra = entity.GetComponent<NoteEntityExtraController>();
        if (extra is not null)
        {
            if (extra.NoteSelf is not null) extra.NoteSelf.color = isSimulatious ? SimultaneousColor : Color.White;
            if (s.UseColorfulNoteHints) extra.ShadowColor = ZrScoringSystem.GetHintColorWithOffsetValue(note.posMeasureOffsetFree);
            if (extra is HoldNoteEntityExtraController hold && binding is HoldNoteBinding holdBinding)
            {
                hold.SetMeasureReference(note.PosMeasureFull, note.HoldEndMeasureFull);
                holdBinding.HoldEntityController = hold;
            }
            extra.Prepare();
        }
        entity.GetComponent<FadeOnDistance>()?.Prepare();
    }
}

/// <summary>One measure line; it goes back to the pool once the clock passes its measure.</summary>
public class MeasureLineController : Behaviour
{
    public List<ZrTintedPart> lines = new();
    public int targetSectionDigit = -1;
    public float targetMeasureFull;

    protected override void OnUpdate()
    {
        var clock = MeasureClock.Instance;
        if (clock is not null && targetMeasureFull < clock.getCurrentMeasure()) ZrGameObjectPool.Instance.Release(GameObject);
    }
}

/// <summary>Draws a line at every whole measure, major on every section start, up to the chart's end.</summary>
public class MeasureLineSpawner : Behaviour
{
    public GameObject? targetTransform;
    public ZrPoolTemplate measureLineTemplate = ZrNoteTemplates.MeasureLine;
    public ZrPoolTemplate minorMeasureLineTemplate = ZrNoteTemplates.MinorMeasureLine;
    public int drawnMeasureDigit;
    /// <summary>Measures per section of the chart being played; 0 draws no lines.</summary>
    public int measurePerSection = 4;

    protected override void OnEnable() => drawnMeasureDigit = 0;

    protected override void OnDisable()
    {
        var parent = targetTransform ?? GameObject;
        if (!parent.Alive()) return;
        var live = parent.GetComponentsInChildren<MeasureLineController>();
        foreach (var line in live) ZrGameObjectPool.Instance.Release(line.GameObject);
    }

    protected override void OnUpdate()
    {
        var clock = MeasureClock.Instance;
        if (clock is null || !clock.IsTiming || measurePerSection == 0) return;
        float run = ZrPlaySettings.Current.MeasureToRunThrough;
        while (drawnMeasureDigit <= (int)clock.lastNoteMeasure && run + clock.getCurrentMeasureDigit() > drawnMeasureDigit)
        {
            var template = drawnMeasureDigit % measurePerSection == 0 ? measureLineTemplate : minorMeasureLineTemplate;
            var line = ZrGameObjectPool.Instance.Spawn(template, targetTransform ?? GameObject);
            line.GetComponent<FadeOnDistance>()?.Prepare();
            var controller = line.GetComponent<MeasureLineController>();
            if (controller is not null) controller.targetMeasureFull = drawnMeasureDigit;
            var movement = line.GetComponent<BasicMovementMod>();
            if (movement is not null) { movement.HitMeasure = drawnMeasureDigit; movement.Step(); }
            drawnMeasureDigit++;
        }
    }
}
