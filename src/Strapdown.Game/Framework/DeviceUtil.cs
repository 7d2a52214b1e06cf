using System.Numerics;
using Strapdown.Engine;

namespace VIvid;

/// <summary>Detection of tall-notch phones.</summary>
public static class DeviceUtil
{
    /// <summary>The model is an iPhone10/iPhone11 family member, or the screen has one of the notch phones' sizes.</summary>
    public static bool IsIphoneXDevice() => IsIphoneXDevice(DeviceInfo.Model, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    public static bool IsIphoneXDevice(string? model, int width, int height)
    {
        model ??= "";
        if (model.StartsWith("iPhone10", StringComparison.Ordinal) || model.StartsWith("iPhone11", StringComparison.Ordinal)) return true;
        return (width, height) is (2436, 1125) or (1125, 2436) or (720, 1560) or (1560, 720);
    }
}

/// <summary>Helpers for 2D collisions.</summary>
public static class Util
{
    /// <summary>The point of the first contact, or <paramref name="defaultPos"/> when the record holds none.</summary>
    public static Vector2 GetContactPoint(Collision2D? collision2D, Vector2 defaultPos)
    {
        if (collision2D?.Contacts is not { Count: > 0 } contacts) return defaultPos;
        return contacts[0].Point;
    }
}
