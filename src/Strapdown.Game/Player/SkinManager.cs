namespace VIvid;

/// <summary>A car skin's description.</summary>
public sealed class CarSkinInfo
{
    public int Id;
    public string Name = "";
    public string Icon = "";
    public bool IsUnlock;

    public int SkinId => Id;

    public string GetIconprite() => Icon;
}

/// <summary>
/// The skin-related persistent values. They are made with their keys but never loaded: the selected skin
/// lives in the profile's <see cref="User.CarSkin"/>, and nothing in the game reads these.
/// </summary>
public sealed class SkinManager
{
    public readonly IntAttrValue CurrentSkinId = new("CurrentSkinId", 1);
    public readonly IntListAttrValue UnlockedSkin = new("UnlockedSkin", "");
    public readonly IntAttrValue CurrentParking = new("CurrentParking", 0);
    public readonly List<CarSkinInfo> SkinList = new();

    private SkinManager() { }

    public void Init() { }
}
