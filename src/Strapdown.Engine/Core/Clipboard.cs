namespace Strapdown.Engine;

/// <summary>The system clipboard as the game sees it: plain text in, plain text out.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; null when it holds none.</summary>
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? m_text;

    public string? GetText() => m_text;
    public void SetText(string text) => m_text = text;
}

/// <summary>The clipboard in use: the window installs the system's; without one the process keeps its own.</summary>
public static class Clipboard
{
    private static IClipboard s_current = new MemoryClipboard();
    [ThreadStatic] private static IClipboard? t_current;

    public static IClipboard Current
    {
        get => ThreadWorlds.On ? t_current ??= new MemoryClipboard() : s_current;
        set
        {
            if (ThreadWorlds.On) t_current = value ?? new MemoryClipboard();
            else s_current = value ?? new MemoryClipboard();
        }
    }

    /// <summary>Back to an empty clipboard of the process's own.</summary>
    public static void Reset() => Current = new MemoryClipboard();
}
