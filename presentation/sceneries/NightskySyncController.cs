using System.Collections;
using Engine;
using Engine.Rendering;

namespace Zr.Presentation.Sceneries;

/// <summary>
/// Ties the sky's exposure and the stars' colour to the local time of day when the player switched the
/// sync on; otherwise the sky stays at full daylight exposure with white stars.
/// </summary>
public sealed class NightskySyncController : Behaviour
{
    public const string NightSkySyncKey = "CUSTOMIZATION_THEMESPECIFIC_GENERIC_NIGHTSKYSYNC";
    public const string SkyExposureKey = "CUSTOMIZATION_THEMESPECIFIC_GENERIC_SKYEXPOSURE";
    public const string ExposureProperty = "_Exposure";
    public static readonly Color NightStarColor = new(1f, 1f, 0.5019608f, 1f);

    public List<ParticleSystem> StarsPS = new();
    public Material? SkyMaterial;
    public float MaximumExposure = 1f;
    public float MinimumExposure = 0.2f;
    public int SunriseStartTime = 60000, SunriseEndTime = 70000, SunsetStartTime = 180000, SunsetEndTime = 190000;
    public int currentTimeAsInteger;
    public float RefreshInterval = 10f;
    public float interval;
    public Color currentStarColor = Color.Black;
    public bool isNightSyncOn;
    public float ExposureMultiplier = 1f;
    public List<Particle[]> StarParticleBuffer = new();

    /// <summary>The device's local clock; tests put a fixed time here.</summary>
    public Func<DateTime> LocalClock = static () => DateTime.Now;

    protected override void OnCreate()
    {
        isNightSyncOn = PlayerPrefs.GetInt(NightSkySyncKey, 0) == 1;
        ExposureMultiplier = PlayerPrefs.GetFloat(SkyExposureKey, 1f);
        UpdateSky();
        StartSequence(RecolourStars());
    }

    /// <summary>hour × 10000 + minute share × 10000 + second share × 100, truncated; 06:30:00 gives 65000.</summary>
    public static int CodeTimeOfDay(DateTime time) =>
        time.Hour * 10000 + (int)(time.Minute / 60f * 10000f) + (int)(time.Second / 60f * 100f);

    /// <summary>0 at night, 1 by day, linear through sunrise and sunset.</summary>
    public float Daylight(int t)
    {
        if (t < SunriseStartTime) return 0f;
        if (t < SunriseEndTime) return (t - SunriseStartTime) / (float)(SunriseEndTime - SunriseStartTime);
        if (t < SunsetStartTime) return 1f;
        if (t < SunsetEndTime) return 1f - (t - SunsetStartTime) / (float)(SunsetEndTime - SunsetStartTime);
        return 0f;
    }

    public float CurrentExposure { get; private set; }

    public void UpdateSky()
    {
        float l = 1f;
        if (isNightSyncOn)
        {
            currentTimeAsInteger = CodeTimeOfDay(LocalClock());
            l = Daylight(currentTimeAsInteger);
        }
        currentStarColor = Color.Lerp(NightStarColor, Color.White, l);
        CurrentExposure = ExposureMultiplier * (MinimumExposure + l * (MaximumExposure - MinimumExposure));
        SkyMaterial?.SetFloat(ExposureProperty, CurrentExposure);
        foreach (var ps in StarsPS)
        {
            if (!ps.Alive()) continue;
            var c = ps.Main.StartColor;
            ps.Main.StartColor = c.Random ? new MinMaxColor(currentStarColor, currentStarColor) : currentStarColor;
        }
    }

    protected override void OnUpdate()
    {
        if (!isNightSyncOn) return;
        if (interval >= RefreshInterval)
        {
            UpdateSky();
            interval = 0;
        }
        else interval += ZrFrame.Dt;
    }

    // Stars already in the sky when the scenery appears take the current colour once; later ones are
    // born with the system's start colour.
    private IEnumerator RecolourStars()
    {
        StarParticleBuffer.Clear();
        var done = new bool[StarsPS.Count];
        for (int i = 0; i < StarsPS.Count; i++) StarParticleBuffer.Add(Array.Empty<Particle>());
        while (true)
        {
            bool all = true;
            for (int i = 0; i < StarsPS.Count; i++)
            {
                if (done[i]) continue;
                var ps = StarsPS[i];
                if (!ps.Alive()) { done[i] = true; continue; }
                if (ps.ParticleCount == 0) { all = false; continue; }
                if (StarParticleBuffer[i].Length < ps.ParticleCount) StarParticleBuffer[i] = new Particle[ps.Main.MaxParticles > ps.ParticleCount ? ps.Main.MaxParticles : ps.ParticleCount];
                var buffer = StarParticleBuffer[i];
                int n = ps.GetParticles(buffer);
                Color32 c = currentStarColor;
                for (int k = 0; k < n; k++) buffer[k].StartColor = c;
                ps.SetParticles(buffer, n);
                done[i] = true;
            }
            if (all) yield break;
            yield return Wait.EndOfFrame;
        }
    }
}

/// <summary>Tints a sky material by its "_Exposure" so the exposure shows in our renderer.</summary>
public sealed class ZrSkyExposure : Behaviour
{
    public Material? SkyMaterial;
    public Color BaseColor = Color.White;

    protected override void OnLateUpdate()
    {
        if (SkyMaterial is null) return;
        var e = SkyMaterial.GetFloat(NightskySyncController.ExposureProperty, 1f);
        SkyMaterial.Color = new Color(BaseColor.r * e, BaseColor.g * e, BaseColor.b * e, BaseColor.a);
    }
}
