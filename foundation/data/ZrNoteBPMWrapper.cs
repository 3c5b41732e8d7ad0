using System.ComponentModel;
using System.Numerics;
using Newtonsoft.Json;
using Zr.Geometry;

namespace Zr;

/// <summary>
/// One chart file: its tempo list and its note list.
/// Measure positions everywhere follow one rule: whole count + (field ending in Denom) / (field ending in Numer),
/// in single precision. Despite the names, Denom is the dividend and Numer the divisor: a note a quarter into
/// measure 12 is stored as count 12, Denom 1, Numer 4.
/// </summary>
public class ZrNoteBPMWrapper
{
    /// <summary>Measure lines: a major line on every multiple of this, minor lines between; 0 hides them.</summary>
    [DefaultValue(4)]
    public int measurePerSection = 4;

    /// <summary>Factor applied to every note's X position when a play starts.</summary>
    [DefaultValue(1f)]
    public float GlobalCoordinateModifierX = 1f;

    [DefaultValue(1f)]
    public float GlobalCoordinateModifierY = 1f;

    public List<BPMObj> BPMList;
    public List<NoteObj> NoteList;

    public ZrNoteBPMWrapper() { }

    public ZrNoteBPMWrapper(List<BPMObj> bpmList, List<NoteObj> noteList)
    {
        BPMList = bpmList;
        NoteList = noteList;
    }
}

/// <summary>One tempo change or stop at a measure position. One measure lasts 60 / BPM seconds.</summary>
public class BPMObj
{
    public int posMeasureCount;
    public float posMeasureOffsetDenom;

    [DefaultValue(1f)]
    public float posMeasureOffsetNumer = 1f;

    /// <summary>Stored only.</summary>
    public bool isFree;

    /// <summary>120 for an entry built in code; an entry read from JSON without "BPM" is 0.</summary>
    public float BPM = 120f;

    /// <summary>Seconds the music stands still at a stop.</summary>
    public double StopInterval;

    public bool isStop;

    /// <summary>Seconds from the chart's start, computed by the measure clock when a play starts.</summary>
    public double timestamp;

    [JsonIgnore]
    public float posMeasureOffsetFree => posMeasureOffsetDenom / posMeasureOffsetNumer;

    [JsonIgnore]
    public float PosMeasureFull => posMeasureCount + posMeasureOffsetFree;
}

/// <summary>One note of a chart.</summary>
public class NoteObj
{
    public enum NoteType
    {
        Normal = 0,
        Hold = 1,
        Flick = 2,
        FreeformeHold = 3,
    }

    public NoteType type;

    /// <summary>Position of the touch target in the note field, origin at its centre.</summary>
    public float notePositionX;
    public float notePositionY;

    public int posMeasureCount;
    public float posMeasureOffsetDenom;

    [DefaultValue(1f)]
    public float posMeasureOffsetNumer = 1f;

    public int holdEndMeasureCount;
    public float holdEndMeasureOffsetDenom;

    [DefaultValue(1f)]
    public float holdEndMeasureOffsetNumer = 1f;

    /// <summary>Direction of a flick in degrees.</summary>
    public float FlickAngle;

    /// <summary>Stored only.</summary>
    public bool IsExcited;

    /// <summary>Authoring data of a free-form hold; a play reads <see cref="TrailData"/> instead.</summary>
    public Trail2D Trail;

    /// <summary>Authoring data of a free-form hold; a play reads <see cref="RotationData"/> instead.</summary>
    public Rotation1D Rotation;

    /// <summary>Authoring data; nothing in a play reads it.</summary>
    public List<TrailKeypoint> TrailKeypoints;

    /// <summary>Seconds, computed by the measure clock when a play starts.</summary>
    [JsonIgnore]
    public double timestamp;

    [JsonIgnore]
    public double holdEndTimestamp;

    /// <summary>Run-time samples (frame, position) of a free-form hold's trail.</summary>
    [JsonIgnore]
    public List<GenericEvalUnitList<Vector2, Trail2D.Trail2DSegment>.EvalResult> TrailData;

    /// <summary>Run-time samples (frame, degrees) of a free-form hold's angle.</summary>
    [JsonIgnore]
    public List<GenericEvalUnitList<float, Rotation1D.Rotation1DSegment>.EvalResult> RotationData;

    public NoteObj()
    {
        posMeasureOffsetNumer = 1f;
        holdEndMeasureOffsetNumer = 1f;
    }

    [JsonIgnore]
    public bool isHold => type == NoteType.Hold || type == NoteType.FreeformeHold;

    [JsonIgnore]
    public bool isFlick => type == NoteType.Flick;

    [JsonIgnore]
    public float posMeasureOffsetFree => posMeasureOffsetDenom / posMeasureOffsetNumer;

    [JsonIgnore]
    public float PosMeasureFull => posMeasureCount + posMeasureOffsetFree;

    [JsonIgnore]
    public float holdEndMeasureOffsetFree => holdEndMeasureOffsetDenom / holdEndMeasureOffsetNumer;

    [JsonIgnore]
    public float HoldEndMeasureFull => holdEndMeasureCount + holdEndMeasureOffsetFree;

    /// <summary>A shallow copy: lists and curves stay shared with this note.</summary>
    public NoteObj GetCopy() => (NoteObj)MemberwiseClone();

    // Logs and chart messages read the same whatever the system's number format.
    public override string ToString() =>
        FormattableString.Invariant($"{posMeasureCount} + {posMeasureOffsetDenom}/{posMeasureOffsetNumer}");
}

/// <summary>A keypoint on a free-form hold's trail (authoring data).</summary>
public class TrailKeypoint
{
    public int posMeasureCount;
    public float posMeasureOffsetDenom;

    [DefaultValue(1f)]
    public float posMeasureOffsetNumer = 1f;

    public bool IsExcited;

    [JsonIgnore]
    public double timestamp;

    [JsonIgnore]
    public float posMeasureOffsetFree => posMeasureOffsetDenom / posMeasureOffsetNumer;

    [JsonIgnore]
    public float PosMeasureFull => posMeasureCount + posMeasureOffsetFree;
}
