using Engine;
using Zr.Gameplay;

namespace Tests.Gameplay.Theater;

/// <summary>The note field fits narrow windows: every touch area of a chart's widest notes lies inside the window.</summary>
public sealed class NoteFieldFitTests
{
    [Theory]
    // window, judgement and visual position shift, size multiplier, touch area increment
    [InlineData(1280, 720, 1f, 1f, 1f, 0)]
    [InlineData(1024, 768, 1f, 1f, 1f, 0)]
    [InlineData(1024, 768, 1.5f, 1.5f, 1.2f, 60)]
    [InlineData(800, 800, 1f, 1f, 1f, 0)]
    [InlineData(800, 800, 1.4f, 1.2f, 1f, 100)]
    [InlineData(1920, 1080, 1.5f, 1.5f, 1.2f, 60)]
    public void EveryTouchAreaOfTheWidestNotesIsInsideTheWindow(int width, int height, float shift, float visualShift, float size, int increment)
    {
        var s = new ZrPlaySettings
        {
            Assistance_JudgementAreaCentralShift = shift, Assistance_NoteVisualPositionCentralShift = visualShift,
            Assistance_NoteVisualSizeMultipler = size, Gameplay_TouchAreaIncrement = increment,
        };
        var previous = ZrPlaySettings.Current;
        ZrPlaySettings.Current = s;
        try
        {
            float unitsPerPixel = NoteTouchEventDispatcher.CanvasUnitsPerPixel(width, height);
            float halfSide = (250f * size + increment) * 0.5f;
            foreach (var (x, y) in new[] { (360f, 180f), (-360f, -180f), (360f, -180f) })
            {
                float cx = 2f * x * shift, cy = 2f * y * shift;
                float left = (cx - halfSide) / unitsPerPixel + width / 2f, right = (cx + halfSide) / unitsPerPixel + width / 2f;
                float bottom = (cy - halfSide) / unitsPerPixel + height / 2f, top = (cy + halfSide) / unitsPerPixel + height / 2f;
                Assert.InRange(left, 0f, width);
                Assert.InRange(right, 0f, width);
                Assert.InRange(bottom, 0f, height);
                Assert.InRange(top, 0f, height);
            }
            // A wide window keeps the field as designed; the note camera shows exactly what the touch canvas covers.
            float scale = ZrNoteFieldFit.Scale(NoteTouchEventDispatcher.CanvasHeight * width / height, s);
            if (width * 9 == height * 16 && shift == 1f) Assert.Equal(1f, scale);
            Assert.Equal(NoteTouchEventDispatcher.CanvasHeight / height / scale, unitsPerPixel, 4);
            Assert.Equal(ZrTheaterSceneBuilder.FieldOfView, ZrNoteFieldFit.FieldOfView(1f), 3);
        }
        finally { ZrPlaySettings.Current = previous; }
    }
}
