// Temporary stand-ins for the chart and result records until the foundation branch lands; removed at merge.
namespace Zr;

public class BPMObj
{
    public int posMeasureCount;
    public float posMeasureOffsetDenom;
    public float posMeasureOffsetNumer = 1;
    public bool isFree;
    public float BPM = 120;
    public double StopInterval;
    public bool isStop;
    public double timestamp;
    public float posMeasureOffsetFree => posMeasureOffsetDenom / posMeasureOffsetNumer;
    public float PosMeasureFull => posMeasureCount + posMeasureOffsetFree;
}

public class NoteObj
{
    public enum NoteType { Normal, Hold, Flick, FreeformeHold }
    public NoteType type;
    public float notePositionX, notePositionY;
    public int posMeasureCount;
    public float posMeasureOffsetDenom;
    public float posMeasureOffsetNumer = 1;
    public int holdEndMeasureCount;
    public float holdEndMeasureOffsetDenom;
    public float holdEndMeasureOffsetNumer = 1;
    public float FlickAngle;
    public double timestamp, holdEndTimestamp;
    public bool isHold => type is NoteType.Hold or NoteType.FreeformeHold;
    public bool isFlick => type == NoteType.Flick;
    public float posMeasureOffsetFree => posMeasureOffsetDenom / posMeasureOffsetNumer;
    public float PosMeasureFull => posMeasureCount + posMeasureOffsetFree;
    public float holdEndMeasureOffsetFree => holdEndMeasureOffsetDenom / holdEndMeasureOffsetNumer;
    public float HoldEndMeasureFull => holdEndMeasureCount + holdEndMeasureOffsetFree;
    public NoteObj GetCopy() => (NoteObj)MemberwiseClone();
}

public struct ZrScoreData
{
    public DateTime dataGeneratedTime;
    public float accuracy;
    public int maxCombo;
    public bool hasFullComboed;
    public bool[] performance;
}
