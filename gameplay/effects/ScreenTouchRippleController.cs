using System.Numerics;
using Engine;
using Engine.UI;

namespace Zr.Gameplay;

/// <summary>A marker under one finger: shown or hidden, placed in the canvas rectangle.</summary>
public class ScreenTouchRippleEntity : Behaviour
{
    /// <summary>Switches the marker's visuals; the UI side binds it to its graphic.</summary>
    public Action<bool>? graphic;
    /// <summary>The marker's rectangle, anchored at the canvas rectangle's bottom left; null for a marker without UI.</summary>
    public RectTransform? rectTtransform;
    public Vector2 AnchoredPosition { get; private set; }
    public bool inactive = true;

    public void Appear()
    {
        graphic?.Invoke(true);
        inactive = false;
    }

    public void Disappear()
    {
        graphic?.Invoke(false);
        inactive = true;
    }

    public void ChangePosition(Vector2 position)
    {
        AnchoredPosition = position;
        if (rectTtransform is not null) rectTtransform.AnchoredPosition = position;
    }
}

/// <summary>
/// Shows a marker under every finger: marker i follows touch i, in the canvas rectangle's units; markers beyond the
/// number of touches are hidden. Markers are made from the template as more fingers arrive and are kept.
/// </summary>
public class ScreenTouchRippleController : Behaviour
{
    public Func<GameObject>? touchRippleEntityTemplate;
    public GameObject? canvasTransform;
    /// <summary>Size of the canvas rectangle, in its own units, when <see cref="canvasTransform"/> has no rectangle.</summary>
    public Vector2 canvasSize = new(2730.67f, 1536f);
    public readonly List<ScreenTouchRippleEntity> entityList = new();
    public Vector2 screenResolution;

    protected override void OnCreate()
    {
        screenResolution = new Vector2(Screen.Width, Screen.Height);
        var first = Make();
        if (first is null)
        {
            Log.Error("The touch marker template carries no ScreenTouchRippleEntity; touch markers are off.");
            Destroy(GameObject);
            return;
        }
        first.Disappear();
    }

    private ScreenTouchRippleEntity? Make()
    {
        var obj = touchRippleEntityTemplate?.Invoke();
        var entity = obj?.GetComponent<ScreenTouchRippleEntity>();
        if (entity is null)
        {
            if (obj is not null) Destroy(obj);
            return null;
        }
        obj!.SetParent(canvasTransform ?? GameObject);
        obj.Transform.LocalScale = Vector3.One;
        entityList.Add(entity);
        return entity;
    }

    protected override void OnUpdate()
    {
        var touches = Input.Touches;
        // The desktop window can be resized: the current screen and rectangle sizes map the touch pixels.
        if (Screen.Width > 0 && Screen.Height > 0) screenResolution = new Vector2(Screen.Width, Screen.Height);
        var size = canvasTransform?.Rect() is { } rect && rect.rect.width > 0 && rect.rect.height > 0 ? rect.rect.Size : canvasSize;
        while (entityList.Count < touches.Count && Make() is { } made) made.Disappear();
        for (int i = 0; i < entityList.Count; i++)
        {
            var entity = entityList[i];
            if (i < touches.Count)
            {
                var p = touches[i].Position;
                entity.ChangePosition(new Vector2(p.X / screenResolution.X * size.X, p.Y / screenResolution.Y * size.Y));
                if (entity.inactive) entity.Appear();
            }
            else if (!entity.inactive) entity.Disappear();
        }
    }
}
