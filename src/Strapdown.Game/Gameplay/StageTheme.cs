using System.Globalization;
using Strapdown.Engine;

namespace Strapdown.Game.Gameplay;

/// <summary>
/// The theme on stage (ground, road, sky and fog): a level puts its own on, and the stage keeps one that
/// is there already. The game controller owns one.
/// </summary>
public sealed class StageTheme
{
    public const string PathFormat = "Theme/{0}";
    public const int Count = 5;
    public const int LevelsPerTheme = 5;

    private int m_lastBgIndex;

    /// <summary>The theme's object on stage, or null before the first.</summary>
    public Transform? Current { get; private set; }

    /// <summary>The 0-based index of the theme on stage.</summary>
    public int Index => m_lastBgIndex;

    /// <summary>Takes a theme built elsewhere (the main scene builds the first one ahead) as the one on stage.</summary>
    public void Adopt(Transform? theme, int index)
    {
        Current = theme;
        if (theme != null) m_lastBgIndex = index;
    }

    /// <summary>Theme index for a level: changes every five levels, cycles every twenty-five.</summary>
    public static int IndexFor(int level) => ((Math.Max(1, level) - 1) / LevelsPerTheme) % Count;

    /// <summary>The level's theme: its own when a level from outside the table names one, else its number's.</summary>
    public void ApplyFor(int level, LevelFile? custom)
        => Apply(custom?.Theme is int theme and >= 1 and <= Count ? theme - 1 : IndexFor(level));

    /// <summary>Puts theme <paramref name="index"/> (0-based) on stage unless it is there already.</summary>
    public void Apply(int index)
    {
        index = Math.Clamp(index, 0, Count - 1);
        if (index == m_lastBgIndex) return;
        var path = string.Format(CultureInfo.InvariantCulture, PathFormat, index + 1);
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error($"Theme '{path}' is missing; keeping the theme on stage.");
            return;
        }
        m_lastBgIndex = index;
        Transform? parent = null;
        if (Current != null)
        {
            parent = Current.Parent;
            EngineObject.Destroy(Current.GameObject);
        }
        Current = EngineObject.Instantiate(template, parent).Transform;
        Current.GetComponent<Env>()?.Apply();
    }
}
