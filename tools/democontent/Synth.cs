namespace DemoContent;

/// <summary>Renders a composed song into a stereo float buffer (interleaved, 48 kHz). Pure arithmetic: same input, same samples.</summary>
public static class Synth
{
    public const int Rate = 48000;

    public static float[] Render(Song song, double? seconds = null)
    {
        double total = seconds ?? song.Seconds;
        int frames = (int)(total * Rate);
        var dry = new float[frames * 2];
        var lead = new float[frames * 2];
        var noise = new Rng(song.Spec.Seed ^ 0xA5A5A5A5u);
        foreach (var e in song.Events)
        {
            double start = song.TimeOfTick(e.Tick);
            double end = song.TimeOfTick(e.Tick + e.Length);
            var target = e.Voice is Voice.Lead ? lead : dry;
            Render(target, e, start, end - start, noise, song.Spec.Tempo.BpmAt(e.Tick / 4.0));
        }
        // The lead gets a ping-pong echo of a dotted eighth at the opening tempo.
        double echo = 0.75 * 60.0 / song.Spec.Tempo.Entries[0].Bpm;
        int d = (int)(echo * Rate);
        for (int i = d; i < frames; i++)
        {
            lead[i * 2] += 0.32f * lead[(i - d) * 2 + 1];
            lead[i * 2 + 1] += 0.32f * lead[(i - d) * 2];
        }
        for (int i = 0; i < dry.Length; i++) dry[i] += lead[i];
        Master(dry, song.Spec.FadeOut ? 6 : 0);
        return dry;
    }

    /// <summary>Soft clip, peak to -1 dBFS, optional fade at the end.</summary>
    public static void Master(float[] s, double fadeSeconds)
    {
        for (int i = 0; i < s.Length; i++) s[i] = (float)Math.Tanh(s[i] * 1.2);
        float peak = 1e-6f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        float g = 0.89f / peak;
        int frames = s.Length / 2;
        int fade = (int)(fadeSeconds * Rate);
        for (int i = 0; i < frames; i++)
        {
            float f = fade > 0 && i > frames - fade ? (float)(frames - i) / fade : 1f;
            s[i * 2] *= g * f;
            s[i * 2 + 1] *= g * f;
        }
    }

    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static void Render(float[] buf, Event e, double start, double dur, Rng noise, double bpm)
    {
        int s0 = (int)Math.Round(start * Rate);
        double v = e.Velocity;
        switch (e.Voice)
        {
            case Voice.Kick:
            {
                double phase = 0;
                Add(buf, s0, 0.45, 0, (t, i) =>
                {
                    phase += (48 + 110 * Math.Exp(-t / 0.035)) / Rate;
                    double x = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.22) + (noise.Double() - 0.5) * Math.Exp(-t / 0.002);
                    return 0.75 * v * x * Fade(t, 0.45);
                });
                break;
            }
            case Voice.Snare:
            {
                double lp = 0;
                Add(buf, s0, 0.3, 0.05, (t, i) =>
                {
                    double n = noise.Double() * 2 - 1;
                    lp += 0.25 * (n - lp);
                    double x = (n - 0.5 * lp) * Math.Exp(-t / 0.09) * 0.7 + Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.04) * 0.6;
                    return 0.5 * v * x * Fade(t, 0.3);
                });
                break;
            }
            case Voice.Hat:
            case Voice.OpenHat:
            {
                double lp = 0, tau = e.Voice == Voice.Hat ? 0.025 : 0.16, len = tau * 6;
                Add(buf, s0, len, 0.3, (t, i) =>
                {
                    double n = noise.Double() * 2 - 1;
                    lp += 0.6 * (n - lp);
                    return 0.18 * v * (n - lp) * Math.Exp(-t / tau) * Fade(t, len);
                });
                break;
            }
            case Voice.Crash:
            {
                double lpL = 0, lpR = 0;
                AddStereo(buf, s0, 2.6, (t, i) =>
                {
                    double nl = noise.Double() * 2 - 1, nr = noise.Double() * 2 - 1;
                    lpL += 0.5 * (nl - lpL); lpR += 0.5 * (nr - lpR);
                    double env = 0.22 * v * Math.Exp(-t / 0.8) * Fade(t, 2.6) * Math.Min(1, t / 0.002);
                    return ((nl - lpL) * env, (nr - lpR) * env);
                });
                break;
            }
            case Voice.Riser:
            {
                double lp = 0;
                Add(buf, s0, dur, 0, (t, i) =>
                {
                    double p = t / dur;
                    double n = noise.Double() * 2 - 1;
                    lp += (0.02 + 0.5 * p * p) * (n - lp);
                    return 0.25 * v * lp * p * p;
                });
                break;
            }
            case Voice.Bass:
            {
                double f = Hz(e.Pitch), ph = 0, lp1 = 0, lp2 = 0, len = dur + 0.03;
                Add(buf, s0, len, 0, (t, i) =>
                {
                    ph += f / Rate; if (ph >= 1) ph -= 1;
                    double saw = Saw(ph, f / Rate);
                    double cut = 180 + 1400 * Math.Exp(-t / 0.07);
                    double a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
                    lp1 += a * (saw - lp1); lp2 += a * (lp1 - lp2);
                    double x = lp2 * 0.8 + Math.Sin(2 * Math.PI * ph) * 0.5;
                    return 0.42 * v * x * Adsr(t, dur, 0.004, 0.2, 0.8, 0.03);
                });
                break;
            }
            case Voice.Pad:
            {
                double f = Hz(e.Pitch), len = dur + 0.5;
                double pa = 0, pb = 0, pc = 0, l1 = 0, l2 = 0, r1 = 0, r2 = 0;
                double a = 1 - Math.Exp(-2 * Math.PI * 1400.0 / Rate);
                AddStereo(buf, s0, len, (t, i) =>
                {
                    pa += f * 1.004 / Rate; if (pa >= 1) pa -= 1;
                    pb += f * 0.996 / Rate; if (pb >= 1) pb -= 1;
                    pc += f * 0.5 / Rate; if (pc >= 1) pc -= 1;
                    double sa = Saw(pa, f / Rate), sb = Saw(pb, f / Rate), sub = Math.Sin(2 * Math.PI * pc) * 0.6;
                    l1 += a * (sa + sub - l1); l2 += a * (l1 - l2);
                    r1 += a * (sb + sub - r1); r2 += a * (r1 - r2);
                    double env = 0.085 * v * Adsr(t, dur, 0.25, 1, 0.85, 0.45);
                    return (l2 * env, r2 * env);
                });
                break;
            }
            case Voice.Lead:
            {
                double f = Hz(e.Pitch), ph = 0, lp = 0, len = dur + 0.12;
                double a = 1 - Math.Exp(-2 * Math.PI * 3200.0 / Rate);
                Add(buf, s0, len, -0.1, (t, i) =>
                {
                    double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, Math.Max(0, (t - 0.25) / 0.3));
                    ph += f * vib / Rate; if (ph >= 1) ph -= 1;
                    double dt = f / Rate;
                    double sq = Saw(ph, dt) - Saw((ph + 0.35) % 1, dt);
                    double tri = 1 - 4 * Math.Abs(ph - 0.5);
                    lp += a * (0.6 * sq + 0.5 * tri - lp);
                    return 0.24 * v * lp * Adsr(t, dur, 0.008, 0.15, 0.75, 0.1);
                });
                break;
            }
            case Voice.Arp:
            {
                double f = Hz(e.Pitch), len = 0.6;
                Add(buf, s0, len, 0.25, (t, i) =>
                {
                    double x = Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(4 * Math.PI * f * t) * Math.Exp(-t / 0.05);
                    return 0.12 * v * x * Math.Exp(-t / 0.18) * Math.Min(1, t / 0.002) * Fade(t, len);
                });
                break;
            }
        }
    }

    private static double Fade(double t, double len) => Math.Min(1, (len - t) / 0.01);

    private static double Adsr(double t, double dur, double attack, double decay, double sustain, double release)
    {
        double level = t < attack ? t / attack : sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
        if (t > dur) level *= Math.Max(0, 1 - (t - dur) / release);
        return level;
    }

    private static double Saw(double ph, double dt)
    {
        double v = 2 * ph - 1;
        if (ph < dt) { double x = ph / dt; v -= x + x - x * x - 1; }
        else if (ph > 1 - dt) { double x = (ph - 1) / dt; v -= x * x + x + x + 1; }
        return v;
    }

    private static void Add(float[] buf, int s0, double len, double pan, Func<double, int, double> f)
    {
        double gl = Math.Cos((pan + 1) * Math.PI / 4) * Math.Sqrt(2), gr = Math.Sin((pan + 1) * Math.PI / 4) * Math.Sqrt(2);
        AddStereo(buf, s0, len, (t, i) => { double x = f(t, i); return (x * gl, x * gr); });
    }

    private static void AddStereo(float[] buf, int s0, double len, Func<double, int, (double, double)> f)
    {
        int n = (int)(len * Rate);
        int frames = buf.Length / 2;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k < 0) continue;
            if (k >= frames) break;
            var (l, r) = f((double)i / Rate, i);
            buf[k * 2] += (float)l;
            buf[k * 2 + 1] += (float)r;
        }
    }
}
