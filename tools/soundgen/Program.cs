using System.Diagnostics;
using System.Text;

namespace SoundGen;

/// <summary>
/// Writes synthesised sounds and their cue manifests. Output is deterministic, so regenerated files match the committed ones.
/// <code>
/// dotnet run --project tools/soundgen -- effects resources/ZrTunes
/// dotnet run --project tools/soundgen -- music resources/ZrTunes AS_DEMO 120 [bpm] [--wav]
/// </code>
/// </summary>
public static class Program
{
    public const int Rate = 48000;

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "effects")
        {
            WriteEffects(args[1]);
            return 0;
        }
        if (args.Length >= 4 && args[0] == "music")
        {
            double bpm = args.Length >= 5 && double.TryParse(args[4], System.Globalization.CultureInfo.InvariantCulture, out var b) ? b : 120;
            return WriteMusic(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), bpm, args.Contains("--wav"));
        }
        Console.Error.WriteLine("usage: soundgen effects <folder> | soundgen music <folder> <cueName> <seconds> [bpm] [--wav]");
        return 2;
    }

    // Hit sounds: seven voices (letters) and three flavours each; the bare letter is the plain voice.
    private static void WriteEffects(string folder)
    {
        var hitFolder = Path.Combine(folder, "HitSounds");
        Directory.CreateDirectory(hitFolder);
        var cues = new List<string>();
        foreach (char letter in "ABCDEFG")
        {
            for (int flavour = 0; flavour <= 3; flavour++)
            {
                string name = "NoteHit" + letter + (flavour == 0 ? "" : flavour.ToString());
                WriteWav(Path.Combine(hitFolder, name + ".wav"), HitSound(letter, flavour));
                cues.Add(CueJson(name, name + ".wav", 2));
            }
        }
        // The cheer of a full combo, with the hit sounds so it follows their volume.
        WriteWav(Path.Combine(hitFolder, "FullCombo.wav"), FullCombo());
        cues.Add(CueJson("FullCombo", "FullCombo.wav", 2));
        WriteManifest(Path.Combine(folder, "HitSounds.acb.json"), cues);

        var uiFolder = Path.Combine(folder, "UISounds");
        Directory.CreateDirectory(uiFolder);
        WriteWav(Path.Combine(uiFolder, "Decide.wav"), Decide());
        WriteManifest(Path.Combine(folder, "UISounds.acb.json"), new List<string> { CueJson("Decide", "Decide.wav", 0) });
        Console.WriteLine($"Wrote {cues.Count} hit sounds and the decide sound to {folder}");
    }

    private static float[] HitSound(char letter, int flavour)
    {
        // Flavour 1 is the voice as designed, 2 brighter and shorter, 3 darker and longer.
        double pitch = flavour switch { 2 => 1.5, 3 => 0.75, _ => 1.0 };
        double decay = flavour switch { 2 => 0.7, 3 => 1.4, _ => 1.0 };
        var rng = new Random(letter * 16 + flavour);
        int length = (int)(Rate * 0.25 * decay);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Rate;
            double noise = rng.NextDouble() * 2 - 1;
            double v = letter switch
            {
                'A' => Math.Sin(2 * Math.PI * 1800 * pitch * t) * Env(t, 0.012 * decay) + noise * Env(t, 0.002),          // wood click
                'B' => (Math.Sin(2 * Math.PI * 1320 * pitch * t) + 0.5 * Math.Sin(2 * Math.PI * 3490 * pitch * t)) * Env(t, 0.06 * decay), // bell
                'C' => noise * Env(t, 0.03 * decay) * 0.8 + Math.Sin(2 * Math.PI * 220 * pitch * t) * Env(t, 0.02),      // snare
                'D' => Math.Sin(2 * Math.PI * (60 + 140 * Env(t, 0.02)) * pitch * t) * Env(t, 0.09 * decay),             // kick
                'E' => noise * (Env(t, 0.008) + 0.6 * Env(Math.Max(0, t - 0.012), 0.02 * decay)),                     // clap
                'F' => (Math.Sin(2 * Math.PI * 2093 * pitch * t) + Math.Sin(2 * Math.PI * 2637 * pitch * t)) * 0.5 * Env(t, 0.08 * decay), // chime
                _ => Math.Sin(2 * Math.PI * 1000 * pitch * t) * Env(t, 0.015 * decay) + 0.3 * noise * Env(t, 0.004),     // soft tick
            };
            s[i] = (float)(0.7 * v * Attack(t));
        }
        return s;
    }

    // A rising major arpeggio that rings out: four chime notes 70 ms apart.
    private static float[] FullCombo()
    {
        int length = (int)(Rate * 1.2);
        var s = new float[length];
        double[] notes = { 1046.5, 1318.5, 1568.0, 2093.0 };
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Rate, v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                double local = t - n * 0.07;
                if (local < 0) continue;
                v += (Math.Sin(2 * Math.PI * notes[n] * local) + 0.25 * Math.Sin(4 * Math.PI * notes[n] * local)) * Env(local, 0.35) * Attack(local);
            }
            s[i] = (float)(0.22 * v);
        }
        return s;
    }

    private static float[] Decide()
    {
        int length = (int)(Rate * 0.6);
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Rate;
            double f = t < 0.08 ? 880 : 1318.5;
            double local = t < 0.08 ? t : t - 0.08;
            s[i] = (float)(0.5 * Attack(local) * Env(local, t < 0.08 ? 0.05 : 0.18) * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)));
        }
        return s;
    }

    // Placeholder music: a kick on every beat and a simple arpeggio, so timing can be checked by ear.
    private static int WriteMusic(string folder, string cueName, double seconds, double bpm, bool wavOnly)
    {
        var audioFolder = Path.Combine(folder, cueName);
        Directory.CreateDirectory(audioFolder);
        int length = (int)(seconds * Rate);
        var s = new float[length];
        double beat = 60.0 / bpm;
        double[] notes = { 261.63, 329.63, 392.0, 523.25 };
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Rate;
            double inBeat = t % beat;
            int beatIndex = (int)(t / beat);
            double kick = Math.Sin(2 * Math.PI * (50 + 120 * Env(inBeat, 0.02)) * inBeat) * Env(inBeat, 0.12);
            double half = beat / 2, inHalf = t % half;
            double tone = Math.Sin(2 * Math.PI * notes[(int)(t / half) % notes.Length] * t) * Env(inHalf, 0.15) * 0.3;
            s[i] = (float)(0.6 * kick * (beatIndex % 4 == 0 ? 1 : 0.7) + tone);
        }
        var wav = Path.Combine(audioFolder, cueName + ".wav");
        WriteWav(wav, s);
        var file = cueName + ".wav";
        if (!wavOnly)
        {
            var ogg = Path.ChangeExtension(wav, ".ogg");
            try
            {
                using var p = Process.Start(new ProcessStartInfo("oggenc", new[] { "-Q", "-q", "4", "-o", ogg, wav }) { UseShellExecute = false })!;
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc exited with {p.ExitCode}");
                File.Delete(wav);
                file = cueName + ".ogg";
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"oggenc unavailable ({e.Message}); keeping the WAV file.");
            }
        }
        // The preview cue plays the same file, as the game expects "<id>_PR" beside every tune cue.
        WriteManifest(Path.Combine(folder, cueName + ".acb.json"), new List<string> { CueJson(cueName, file, 0), CueJson(cueName + "_PR", file, 1) });
        Console.WriteLine($"Wrote {cueName} ({seconds} s, {bpm} BPM) to {audioFolder}");
        return 0;
    }

    private static double Env(double t, double tau) => Math.Exp(-t / tau);
    private static double Attack(double t) => Math.Min(1, t / 0.0005);

    private static string CueJson(string name, string file, int category) =>
        $"    {{ \"name\": \"{name}\", \"file\": \"{file}\", \"category\": {category} }}";

    private static void WriteManifest(string path, List<string> cues)
    {
        File.WriteAllText(path, "{\n  \"cues\": [\n" + string.Join(",\n", cues) + "\n  ]\n}\n");
    }

    /// <summary>Mono 16-bit PCM at 48 kHz.</summary>
    public static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + bytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
    }
}
