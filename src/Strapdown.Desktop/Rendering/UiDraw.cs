using System.Numerics;
using Raylib_cs;

namespace Strapdown.Desktop.Rendering;

/// <summary>What one 2D call of the UI drew: the call and its arguments, as Raylib took them.</summary>
public enum UiOpKind
{
    Rect,
    Rounded,
    RoundedLines,
    CircleSector,
    Circle,
    Ring,
    Line,
    Triangle,
    RectPro,
    Text,
    Scissor,
    EndScissor,
}

/// <summary>One recorded call: up to eight numbers, a colour, and for text the line and its face (0 regular, 1 bold, -1 built-in).</summary>
public readonly record struct UiOp(UiOpKind Kind, Color Color, float A = 0, float B = 0, float C = 0, float D = 0,
    float E = 0, float F = 0, float G = 0, float H = 0, string? Text = null, int Font = 0);

/// <summary>
/// The UI's 2D drawing: every shape and line of text goes through here to Raylib. For the scene dump one frame's
/// calls can be recorded as they are made, so a reference program can replay the very HUD the game drew.
/// </summary>
public static class UiDraw
{
    private static readonly List<UiOp> s_ops = new(512);
    private static bool s_recording;

    /// <summary>Records the calls of the next UI pass (cleared first); <see cref="Recorded"/> holds them after it.</summary>
    public static void RecordNextFrame()
    {
        s_ops.Clear();
        s_recording = true;
        HasRecording = false;
    }

    /// <summary>True once a whole UI pass was recorded since the last <see cref="RecordNextFrame"/>.</summary>
    public static bool HasRecording { get; private set; }
    public static IReadOnlyList<UiOp> Recorded => s_ops;

    /// <summary>The UI pass calls this when it starts and ends, so a recording holds one whole pass.</summary>
    internal static void BeginPass() { if (s_recording) s_ops.Clear(); }

    internal static void EndPass()
    {
        if (!s_recording) return;
        s_recording = false;
        HasRecording = true;
    }

    private static void Add(in UiOp op) { if (s_recording) s_ops.Add(op); }

    public static void Rect(Rectangle r, Color c)
    {
        Raylib.DrawRectangleRec(r, c);
        Add(new UiOp(UiOpKind.Rect, c, r.X, r.Y, r.Width, r.Height));
    }

    public static void Rounded(Rectangle r, float roundness, int segments, Color c)
    {
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
        Add(new UiOp(UiOpKind.Rounded, c, r.X, r.Y, r.Width, r.Height, roundness, segments));
    }

    public static void RoundedLines(Rectangle r, float roundness, int segments, float thick, Color c)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
        Add(new UiOp(UiOpKind.RoundedLines, c, r.X, r.Y, r.Width, r.Height, roundness, segments, thick));
    }

    public static void CircleSector(Vector2 centre, float radius, float startDeg, float endDeg, int segments, Color c)
    {
        Raylib.DrawCircleSector(centre, radius, startDeg, endDeg, segments, c);
        Add(new UiOp(UiOpKind.CircleSector, c, centre.X, centre.Y, radius, startDeg, endDeg, segments));
    }

    public static void Circle(Vector2 centre, float radius, Color c)
    {
        Raylib.DrawCircleV(centre, radius, c);
        Add(new UiOp(UiOpKind.Circle, c, centre.X, centre.Y, radius));
    }

    public static void Ring(Vector2 centre, float inner, float outer, float startDeg, float endDeg, int segments, Color c)
    {
        Raylib.DrawRing(centre, inner, outer, startDeg, endDeg, segments, c);
        Add(new UiOp(UiOpKind.Ring, c, centre.X, centre.Y, inner, outer, startDeg, endDeg, segments));
    }

    public static void Line(Vector2 a, Vector2 b, float thick, Color c)
    {
        Raylib.DrawLineEx(a, b, thick, c);
        Add(new UiOp(UiOpKind.Line, c, a.X, a.Y, b.X, b.Y, thick));
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c3, Color c)
    {
        Raylib.DrawTriangle(a, b, c3, c);
        Add(new UiOp(UiOpKind.Triangle, c, a.X, a.Y, b.X, b.Y, c3.X, c3.Y));
    }

    public static void RectPro(Rectangle r, Vector2 origin, float rotation, Color c)
    {
        Raylib.DrawRectanglePro(r, origin, rotation, c);
        Add(new UiOp(UiOpKind.RectPro, c, r.X, r.Y, r.Width, r.Height, origin.X, origin.Y, rotation));
    }

    /// <param name="face">0 the regular face, 1 the bold one, -1 Raylib's built-in font (for the dump).</param>
    public static void Text(Font font, int face, string line, Vector2 at, float size, float spacing, Color c)
    {
        Raylib.DrawTextEx(font, line, at, size, spacing, c);
        Add(new UiOp(UiOpKind.Text, c, at.X, at.Y, size, spacing, Text: line, Font: face));
    }

    public static void Scissor(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        Add(new UiOp(UiOpKind.Scissor, default, x, y, w, h));
    }

    public static void EndScissor()
    {
        Raylib.EndScissorMode();
        Add(new UiOp(UiOpKind.EndScissor, default));
    }
}
