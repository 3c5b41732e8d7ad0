using Engine;
using Zr;
using Zr.Gameplay;

namespace Tests.Gameplay;

/// <summary>Scripted music position: playing with a time the test moves, or another state.</summary>
public sealed class ScriptedPlayback : IZrPlaybackTimeSource
{
    public ZrPlayState State = ZrPlayState.Playing;
    public double Time;
    public int Reads;
    public ZrPlayState GetCurrentPlaybackTime(out double time)
    {
        Reads++;
        time = Time;
        return State;
    }
}

public static class Chart
{
    public static BPMObj Tempo(int measure, float bpm, double stop = 0) =>
        new() { posMeasureCount = measure, BPM = bpm, StopInterval = stop, isStop = stop > 0 };

    public static NoteObj Note(float measure, NoteObj.NoteType type = NoteObj.NoteType.Normal, float x = 0, float y = 0, float endMeasure = 0, float angle = 0)
    {
        int whole = (int)MathF.Floor(measure);
        int endWhole = (int)MathF.Floor(endMeasure);
        return new NoteObj
        {
            type = type, notePositionX = x, notePositionY = y, FlickAngle = angle,
            posMeasureCount = whole, posMeasureOffsetDenom = (measure - whole) * 8, posMeasureOffsetNumer = 8,
            holdEndMeasureCount = endWhole, holdEndMeasureOffsetDenom = (endMeasure - endWhole) * 8, holdEndMeasureOffsetNumer = 8,
        };
    }
}
