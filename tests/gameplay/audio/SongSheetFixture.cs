using Engine;
using Engine.Audio;
using Tests.Engine.Audio;
using Zr.Gameplay;

namespace Tests.Gameplay.Audio;

/// <summary>
/// A headless host, a kit on a virtual output and song cue sheets "AS_1".."AS_n" laid out as the game lays
/// them out (ZrTunes/&lt;id&gt;.acb.json with its files in ZrTunes/&lt;id&gt;/), each with its music cue and "_PR" preview.
/// </summary>
public sealed class SongSheetFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly AudioFixture Audio = new();
    public readonly ZrAcbInfoCollection Collection = new();
    public const int MusicFrames = 4800;
    public const int PreviewFrames = 2400;

    public SongSheetFixture(int songs = 5)
    {
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = Audio.Folder;
        var infos = new List<ZrAcbInfo>();
        for (int i = 1; i <= songs; i++)
        {
            var id = "AS_" + i;
            Audio.Ramp(Path.Combine("ZrTunes", id, "music.wav"), MusicFrames);
            Audio.Constant(Path.Combine("ZrTunes", id, "preview.wav"), PreviewFrames, 0.25f);
            Audio.Manifest(Path.Combine("ZrTunes", id + ".acb.json"),
                $"{{ \"cues\": [ {{ \"name\": \"{id}\", \"file\": \"music.wav\" }}, {{ \"name\": \"{id}_PR\", \"file\": \"preview.wav\", \"category\": 1 }} ] }}");
            infos.Add(new ZrAcbInfo { name = id, acbName = id + ".acb.json", awbName = id });
        }
        Collection.acbInfo = infos.ToArray();
    }

    public ZrDiscreteAudioDataManager Manager()
    {
        var m = new GameObject("audio data").AddComponent<ZrDiscreteAudioDataManager>(c => c.discreteAcbs = Collection);
        Host.Step();
        return m;
    }

    public T Add<T>(Action<T>? configure = null) where T : Behaviour, new()
    {
        var c = new GameObject(typeof(T).Name).AddComponent(configure);
        Host.Step();
        return c;
    }

    /// <summary>Mixes <paramref name="frames"/> output frames; with the kit's 48 kHz files these are also cue samples.</summary>
    public void Render(int frames) => Audio.Output.Render(frames);

    public void Dispose()
    {
        Host.Dispose();
        Audio.Dispose();
        ZrDiscreteAudioDataManager.AndroidMountedOBBPath = "";
    }
}
