/*
 * Connects the authored sounds and themes to the engine's resource loaders, doing different
 * amounts of work up front for each. The sound list is read, parsed and checked during Register,
 * leaving only the rendering to the loaders. Theme files are not opened until their loader runs,
 * so a missing or broken one is logged then. Both paths read through ReadText, which turns a
 * failure into a log entry and null.
 */
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using Strapdown.Game.Services;

namespace Strapdown.Game.Hosting;

/// <summary>
/// The spine's authored content on disk (content/ next to the program): sound recipes, rendered to
/// clips on first request as "AudioClip/&lt;name&gt;", and the five themes "Theme/1".."Theme/5".
/// </summary>
public static class GameContent
{
    public const string SoundFolder = "sounds";
    public const string ThemeFolder = "themes";

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static void Register(EngineRuntime runtime, string? root = null)
    {
        // Only null selects the default; an empty root stays as it is and gives relative paths.
        root ??= DefaultRoot;
        RegisterSounds(runtime, root);
        RegisterThemes(runtime, root);
    }

    private static void RegisterSounds(EngineRuntime runtime, string root)
    {
        var file = Path.Combine(root, SoundFolder, "sounds.json");
        var text = ReadText(file);
        // Without the list no sound loader is registered, but Register still goes on to the
        // themes.
        if (text == null) return;
        foreach (var recipe in SoundSynth.ParseRecipes(text, file))
        {
            var reason = SoundSynth.Validate(recipe);
            if (reason != null)
            {
                Log.Error($"Sound recipe '{recipe.Name}' in '{file}' is skipped: {reason}.");
                continue;
            }
            var r = recipe;
            runtime.Resources.RegisterLoader("AudioClip/" + r.Name, () => new AudioClip(r.Name, SoundSynth.RenderShared(r), SoundSynth.SampleRate));
        }
    }

    private static void RegisterThemes(EngineRuntime runtime, string root)
    {
        for (int i = 1; i <= StageTheme.Count; i++)
        {
            // The lambda needs its own copy: a for loop has one shared i, which would be
            // StageTheme.Count + 1 in every loader once the loop ends.
            int index = i;
            var file = Path.Combine(root, ThemeFolder, index + ".json");
            runtime.Resources.RegisterLoader(string.Format(System.Globalization.CultureInfo.InvariantCulture, StageTheme.PathFormat, index), () =>
            {
                var text = ReadText(file);
                var theme = text == null ? null : ThemeFile.Parse(text, file);
                if (theme == null)
                {
                    // The stage still needs a ground and a road: build the plain default look.
                    Log.Warning($"Theme {index} falls back to the default look.");
                    theme = new ThemeFile();
                }
                // The seed depends only on the index, so a theme gets the same one on each build:
                // 7919 for theme 1, 15838 for theme 2.
                return ThemeBuilder.Build(theme, "Theme" + index, seed: 7919 * index);
            });
        }
    }

    /// <summary>
    /// Returns null for a missing file and for a failed read alike, after logging which it was, so
    /// callers only choose a fallback.
    /// </summary>
    private static string? ReadText(string path)
    {
        switch (OutsideFile.TryReadText(path, LevelContent.MaxContentFileBytes, out var text, out var reason))
        {
            case OutsideFileStatus.Read: return text;
            case OutsideFileStatus.Missing: Log.Error($"Content file '{path}' is missing."); return null;
            default: Log.Error($"Content file '{path}' could not be read: {reason}"); return null;
        }
    }
}
