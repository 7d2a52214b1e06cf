using System.Text.Json;
using Strapdown.Game.Gameplay;
using Strapdown.Game.UI;

namespace Strapdown.Game.Editor;

/// <summary>
/// Which saved file the level in the editor belongs to, and whether it has changed since it was opened
/// or saved: so leaving, starting anew or opening another level asks before work is dropped, and saving
/// over another level's file asks first.
/// </summary>
public sealed class EditorDocument
{
    private string? m_saved;
    private bool m_following;

    /// <summary>The file in "My levels" the level was opened from or last saved to; null: none yet.</summary>
    public string? File { get; private set; }

    /// <summary>Starts following a level; <paramref name="unchanged"/>: it counts as saved as it stands.</summary>
    public void Reset(LevelFile level, string? file, bool unchanged)
    {
        File = file;
        m_saved = unchanged ? Snapshot(level) : null;
        m_following = true;
    }

    // Before any level was opened the editor holds a new one: only changes to it are work.
    public bool IsDirty(LevelFile level) => (m_following ? m_saved : Snapshot(LevelEditor.NewLevel())) != Snapshot(level);

    /// <summary>Saving under this path would replace another level's file.</summary>
    public bool WouldReplace(string path)
        => System.IO.File.Exists(path) && (File == null || !string.Equals(Path.GetFullPath(File), Path.GetFullPath(path), StringComparison.Ordinal));

    // The kept verdict follows the content; it is no change of its own.
    private static string Snapshot(LevelFile level)
    {
        var proved = level.Proved;
        level.Proved = null;
        try { return JsonSerializer.Serialize(level, LevelFile.Json); }
        finally { level.Proved = proved; }
    }
}
