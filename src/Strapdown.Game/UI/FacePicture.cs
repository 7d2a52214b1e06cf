using Strapdown.Engine;

namespace Strapdown.Game.UI;

/// <summary>Names of the face pictures the fail screen picks from.</summary>
public static class Faces
{
    public const string Sad = "face-sad";
    public const string Dizzy = "face-dizzy";
    public const string Oops = "face-oops";
    public static readonly string[] All = { Sad, Dizzy, Oops };
}

/// <summary>A face drawn from simple shapes: one child per face picture, named after it; one shows.</summary>
public class FacePicture : Component
{
    public string? Current;

    public void Show(string face)
    {
        bool found = false;
        foreach (var child in Transform.Children)
        {
            bool on = child.Name == face;
            child.GameObject.SetActive(on);
            found |= on;
        }
        if (!found) Log.Warning($"Face '{face}' is not drawn on '{Name}'.");
        Current = face;
    }
}
