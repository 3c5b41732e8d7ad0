using System.Numerics;
using Engine;

namespace Zr.Gameplay;

/// <summary>
/// Makes the hit effects of judged notes under its own object in the play field.
/// <list type="bullet">
/// <item>Note and hold explosions in the judgement colour, turned by the note's angle; they come from pools and
/// go back once their animation is over, so a long chart makes no new objects after warm-up.</item>
/// <item>Small particle bursts at the note's place, pooled (16 warmed).</item>
/// <item>Large bursts and absorptions for scenes that ask for them.</item>
/// </list>
/// Templates are scene data: builders of one copy each. Main thread only.
/// </summary>
public class PlayEffectsController : Behaviour, IZrHitEffectPlayer
{
    public const int WarmBursts = 16;
    public const int WarmExplosions = 16;

    public static PlayEffectsController? Instance { get; private set; }

    public Func<GameObject>? NoteExplosionEffect;
    public Func<GameObject>? HoldNoteExplosionEffect;
    public Func<GameObject>? SmallBurstEffect;
    public Func<GameObject>? LargeBurstEffect;
    public Func<GameObject>? AbsorptionEffect;

    public ZrEffectPool? NoteExplosionPool { get; private set; }
    public ZrEffectPool? HoldNoteExplosionPool { get; private set; }
    public ZrEffectPool? SmallBurstPool { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        NoteBinding.HitEffects = this;
        NoteExplosionPool = MakePool("note explosions", NoteExplosionEffect, WarmExplosions);
        HoldNoteExplosionPool = MakePool("hold explosions", HoldNoteExplosionEffect, WarmExplosions);
        SmallBurstPool = MakePool("small bursts", SmallBurstEffect, WarmBursts);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (NoteBinding.HitEffects == this) NoteBinding.HitEffects = null;
    }

    private ZrEffectPool? MakePool(string name, Func<GameObject>? template, int warm)
    {
        if (template is null) return null;
        var pool = new ZrEffectPool(name, template, GameObject);
        pool.Warm(warm);
        return pool;
    }

    /// <summary>Position in this object's local space; rotation in degrees about the view axis.</summary>
    public void playNoteExplosionEffect(Vector3 position, Color color, float rotation, float scale) =>
        PlayExplosion(NoteExplosionPool, position, color, rotation, scale);

    public void playHoldNoteExplosionEffect(Vector3 position, Color color, float rotation, float scale) =>
        PlayExplosion(HoldNoteExplosionPool, position, color, rotation, scale);

    private void PlayExplosion(ZrEffectPool? pool, Vector3 position, Color color, float rotation, float scale)
    {
        if (pool is null) return;
        var obj = pool.Take(GameObject, new Vector3(position.X, position.Y, 0), scale, rotation);
        var playback = obj.GetComponent<ExplosionPlayback>();
        if (playback is not null)
        {
            if (playback.Renderer is not null) playback.Renderer.Color = color;
            playback.Prepare();
        }
        obj.GetComponent<ProceduralExplosionAnimation>()?.SetColor(color);
    }

    public void playSmallBurstEffect(Vector3 position, float scale)
    {
        if (SmallBurstPool is null) return;
        var obj = SmallBurstPool.Take(GameObject, new Vector3(position.X, position.Y, 0), scale);
        obj.SendMessage("Play");
    }

    public void playLargeBurstEffect(Vector3 position) => MakeCopy(LargeBurstEffect, position);

    public GameObject? playAbsorptionEffect(Vector3 position) => MakeCopy(AbsorptionEffect, position);

    private GameObject? MakeCopy(Func<GameObject>? template, Vector3 position)
    {
        if (template is null) return null;
        var obj = template();
        obj.SetParent(GameObject);
        obj.Transform.LocalPosition = new Vector3(position.X, position.Y, 0);
        obj.Transform.LocalScale = Vector3.One;
        return obj;
    }
}
