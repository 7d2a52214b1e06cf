using Raylib_cs;
using Strapdown.Engine;

namespace Strapdown.Desktop.Window;

/// <summary>The system clipboard through the window (main thread only, as the frame is).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
