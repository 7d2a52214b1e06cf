/*
 * Shows the level pair, the progress bar and the result line of a drive, and a separate floating
 * number tip. RefreshResultUI reads level and progress from the running game and passes them
 * through SetLevel and SetProgresss, which can also be called alone. The labels, bar and animator
 * are optional: a null one is skipped and the rest still update.
 */
using System.Globalization;
using System.Numerics;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;

namespace Strapdown.Game.UI;

/// <summary>Level numbers and a progress bar with a result line.</summary>
public class ProgressUI : Component
{
    public Text? CurrLevelNum1, CurrLevelNum2, NextLevelNum1, NextLevelNum2;
    public Image? ProgressBar;
    /// <summary>Fill amount at progress 0 (X) and at progress 1 (Y).</summary>
    public Vector2 ProgressBarRange = new(0f, 1f);
    public Text? CompletedText;
    public Text? CleardText;

    public void SetLevel(int level)
    {
        string cur = level.ToString(CultureInfo.InvariantCulture);
        string next = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (CurrLevelNum1 != null) CurrLevelNum1.Value = cur;
        if (CurrLevelNum2 != null) CurrLevelNum2.Value = cur;
        if (NextLevelNum1 != null) NextLevelNum1.Value = next;
        if (NextLevelNum2 != null) NextLevelNum2.Value = next;
    }

    public void SetProgresss(float p)
    {
        if (ProgressBar == null) return;
        // NaN compares false with everything, so a clamp cannot be relied on to catch it; it
        // counts as no progress.
        float t = float.IsNaN(p) ? 0f : MathUtil.Clamp01(p);
        // The clamped t keeps the unclamped lerp inside the range: with a range of 0.2 to 0.8,
        // progress 0.5 fills 0.5 and progress 1.5 fills 0.8.
        ProgressBar.FillAmount = MathUtil.LerpUnclamped(ProgressBarRange.X, ProgressBarRange.Y, t);
    }

    public void RefreshResultUI(bool succ)
    {
        var gp = GameplayHooks.Game;
        // Without a game the panel falls back to level 1 at 0%.
        int level = gp?.CurrentLevel ?? 1;
        float progress = gp?.Progress ?? 0f;
        SetLevel(level);
        SetProgresss(progress);
        // Each branch also hides the other's text, so a panel refreshed again never shows both
        // results.
        if (succ)
        {
            if (CleardText != null)
            {
                CleardText.GameObject.SetActive(true);
                CleardText.Value = string.Format(CultureInfo.InvariantCulture, "Level {0} cleared!", level);
            }
            if (CompletedText != null) CompletedText.GameObject.SetActive(false);
        }
        else
        {
            if (CleardText != null) CleardText.GameObject.SetActive(false);
            if (CompletedText != null)
            {
                CompletedText.GameObject.SetActive(true);
                // The cast drops the fraction, so 0.999 reads 99%, not 100%.
                CompletedText.Value = string.Format(CultureInfo.InvariantCulture, "{0}% completed", (int)(progress * 100));
            }
        }
    }
}

/// <summary>A floating tip with a signed number; it removes itself when its animation ends.</summary>
public class ArrowNumTip : Component
{
    public Animator? Anim;
    public Text? AddText;
    public Text? SubText;

    public void SetNum(int v)
    {
        if (v > 0)
        {
            if (AddText != null) AddText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", v);
            Anim?.Play("Add", 0, 0f);
        }
        else
        {
            // Widened to long first, because Math.Abs throws on int.MinValue.
            if (SubText != null) SubText.Value = string.Format(CultureInfo.InvariantCulture, "-{0}", Math.Abs((long)v));
            Anim?.Play("Sub", 0, 0f);
        }
    }

    public void OnAnimEnd() => Destroy(GameObject);
}
