/*
 * Keeps a level in the player's own levels folder through MyLevels.Current, answering with a
 * success flag and a sentence for the player, and turns a level into text through ShareCode. It
 * holds no state: the current folder is looked up again on every save.
 */
using Strapdown.Game.Editor;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.Hosting;

/// <summary>Made levels go to the player's own levels folder and leave as the editor's share codes.</summary>
public sealed class MyLevelsShelf : ILevelShelf
{
    public bool Save(LevelFile level, out string note)
    {
        if (MyLevels.Current is not { } mine)
        {
            note = "There is no folder for your own levels in this run.";
            return false;
        }
        // A null path signals failure; only then does the reason go into the note and the log.
        var path = mine.SaveNew(level, out var reason);
        if (path == null)
        {
            note = "The level could not be saved: " + reason;
            Strapdown.Engine.Log.Warning($"Saving '{level.Name}' to My levels failed: {reason}");
            return false;
        }
        note = "Saved to My levels.";
        Strapdown.Engine.Log.Info($"'{level.Name}' is saved to My levels ({Path.GetFileName(path)}).");
        return true;
    }

    public string CodeOf(LevelFile level) => ShareCode.Encode(level);
}
