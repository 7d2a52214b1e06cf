using System.Text.Json;
using System.Text.Json.Serialization;
using Strapdown.Engine;

namespace VIvid;

/// <summary>One item of a shop catalogue: its price, how it unlocks, and its ownership state.</summary>
public class ShopItemData
{
    public int Index;
    public bool Used;
    public bool Lock = true;
    public bool WatchVideo;
    public int VideoCount = 1;
    public int Coin;
    public int VideoWatched;

    /// <summary>The stored form of an item: ownership and selection, never the authored price.</summary>
    public sealed class Save
    {
        public int Index { get; set; }
        public bool Used { get; set; }
        public bool Lock { get; set; }
        public int VideoWatched { get; set; }
        public List<Save>? SubSaves { get; set; }
    }

    public virtual Save GetSave() => new() { Index = Index, Used = Used, Lock = Lock, VideoWatched = VideoWatched };

    /// <summary>Takes ownership and selection from a stored record; the position stays the catalogue's.</summary>
    public virtual void Load(Save s)
    {
        Used = s.Used;
        Lock = s.Lock;
        VideoWatched = s.VideoWatched;
    }
}

/// <summary>A paint colour of one car.</summary>
public sealed class ShopColourData : ShopItemData
{
    /// <summary>Name shown in the shop.</summary>
    public string Name = "";
    /// <summary>Picture of the colour's cell.</summary>
    public string Icon = "";
    /// <summary>The paint.</summary>
    public Material Mat1 = new(Color.White);
    /// <summary>Trim colour that goes with the paint (window frames, bumper).</summary>
    public Color Trim = Color.FromHex("#2B3A55");
}

/// <summary>A steering control: wheel, gear rail and gear stick pictures.</summary>
public sealed class ShopControlData : ShopItemData
{
    public string Name = "";
    public string SteerWheel = "";
    public string GearRail = "";
    public string GearStick = "";
    /// <summary>Colour the pictures are drawn in.</summary>
    public Color Tint = Color.FromHex("#2B3A55");
}

/// <summary>A car: its template name, picture and paint colours.</summary>
public sealed class ShopCarData : ShopItemData
{
    public string Name = "";
    public string Icon = "";
    public List<ShopColourData> Colours = new();

    public override Save GetSave()
    {
        var save = base.GetSave();
        save.SubSaves = Colours.Select(c => c.GetSave()).ToList();
        return save;
    }

    public override void Load(Save s)
    {
        base.Load(s);
        if (s.SubSaves == null) return;
        int used = -1;
        for (int j = 0; j < s.SubSaves.Count && j < Colours.Count; j++)
        {
            // A damaged entry is skipped like a missing one: the colour keeps its authored state.
            if (s.SubSaves[j] is not { } sub) continue;
            Colours[j].Load(sub);
            if (Colours[j].Used) used = j;
        }
        SetCurrentColour(used >= 0 ? used : 0);
    }

    public void SetCurrentColour(int idx)
    {
        for (int i = 0; i < Colours.Count; i++) Colours[i].Used = i == idx;
    }

    public int GetCurrentColour()
    {
        for (int i = 0; i < Colours.Count; i++)
            if (Colours[i].Used) return i;
        return 0;
    }

    public void ResetData() { }
}

/// <summary>
/// A catalogue of one kind of item that keeps its state as one JSON text under its own store key.
/// </summary>
public abstract class ShopData
{
    public sealed class SaveData
    {
        public List<ShopItemData.Save>? Datas { get; set; } = new();
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        // Compact, members in declaration order, no nulls turned into text.
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    protected SaveData m_save = new();

    /// <summary>The store key.</summary>
    public abstract string Name { get; }
    public virtual int Count => 0;
    public virtual void Save() { }
    public virtual void Init() { }
    public virtual void SetCurrent(int idx) { }

    /// <summary>
    /// Reads the stored text under <paramref name="sname"/>. Unreadable text counts as empty (logged);
    /// false when the store itself could not be read, so the caller must not write over what it holds.
    /// </summary>
    public bool Load(string sname)
    {
        string text;
        try { text = SettingsStore.Current.GetString(sname, "") ?? ""; }
        catch (Exception e)
        {
            Log.Error($"Reading the shop state '{sname}' failed; the shop starts from its authored state and keeps the stored one: {e.Message}");
            m_save = new SaveData();
            return false;
        }
        m_save = Parse(text, sname);
        return true;
    }

    internal static SaveData Parse(string text, string sname)
    {
        if (string.IsNullOrWhiteSpace(text)) return new SaveData();
        try
        {
            var data = JsonSerializer.Deserialize<SaveData>(text, s_json) ?? new SaveData();
            data.Datas ??= new List<ShopItemData.Save>();
            return data;
        }
        catch (JsonException e)
        {
            Log.Error($"The stored shop state '{sname}' is not readable and is ignored: {e.Message}");
            return new SaveData();
        }
    }

    /// <summary>The compact JSON of a save, with an empty "SubSaves" array where a record has none.</summary>
    internal static string ToJson(SaveData data)
    {
        static void Fill(List<ShopItemData.Save>? list)
        {
            if (list == null) return;
            foreach (var s in list)
            {
                s.SubSaves ??= new List<ShopItemData.Save>();
                Fill(s.SubSaves);
            }
        }
        Fill(data.Datas);
        return JsonSerializer.Serialize(data, s_json);
    }

    /// <summary>The text <see cref="Save"/> would store now, for a commit that writes it with other values.</summary>
    public abstract string StateText();

    protected string Snapshot(IEnumerable<ShopItemData> items)
    {
        m_save.Datas = items.Select(i => i.GetSave()).ToList();
        return ToJson(m_save);
    }

    protected void Write(IEnumerable<ShopItemData> items)
    {
        var text = Snapshot(items);
        try { SettingsStore.Current.SetString(Name, text); }
        catch (Exception e) { Log.Error($"Writing the shop state '{Name}' failed: {e.Message}"); }
    }

    /// <summary>The shared restore: stored state onto the items, the first always owned, then written back.</summary>
    protected void Restore(IReadOnlyList<ShopItemData> items)
    {
        bool readable = Load(Name);
        var datas = m_save.Datas ?? new List<ShopItemData.Save>();
        int used = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Index = i;
            if (i < datas.Count && datas[i] is { } entry) item.Load(entry);
            if (i == 0) item.Lock = false;
            if (item.Used) used = i;
        }
        SetCurrent(used >= 0 ? used : 0);
        // Writing back after a failed read would replace the player's saved ownership with defaults.
        if (readable) Save();
    }
}

/// <summary>The cars the shop sells, under "ShopCars".</summary>
public sealed class ShopCars : ShopData
{
    public const string Key = "ShopCars";
    public const string VehiclePathPrefix = "Vehicles/";

    public List<ShopCarData> DataList = new();

    public override string Name => Key;
    public override int Count => DataList.Count;

    public override void Save() => Write(DataList);

    public override string StateText() => Snapshot(DataList);

    public override void Init()
    {
        for (int i = 0; i < DataList.Count; i++)
            for (int j = 0; j < DataList[i].Colours.Count; j++)
                DataList[i].Colours[j].Index = j;
        Restore(DataList);
    }

    /// <summary>Marks one car as in use and records it as the player's car skin.</summary>
    public override void SetCurrent(int idx)
    {
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
        Game.User.CarSkin.Value = GetCurrent();
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++)
            if (DataList[i].Used) return i;
        return 0;
    }

    public ShopCarData? GetCurrentData() => DataList.Count == 0 ? null : DataList[GetCurrent()];

    public bool IsLock(int idx) => idx < 0 || idx >= DataList.Count || DataList[idx].Lock;

    public GameObject? LoadCurrentCarTemplate() => LoadCarTemplate(GetCurrent());

    public GameObject? LoadCarTemplate(int idx)
    {
        if (idx < 0 || idx >= DataList.Count) return null;
        return Resources.Load<GameObject>(VehiclePathPrefix + DataList[idx].Name);
    }

    public void ResetData() { }
}

/// <summary>The steering controls the shop sells, under "ShopControls".</summary>
public sealed class ShopControls : ShopData
{
    public const string Key = "ShopControls";

    public List<ShopControlData> DataList = new();

    public override string Name => Key;
    public override int Count => DataList.Count;

    public override void Save() => Write(DataList);

    public override string StateText() => Snapshot(DataList);

    public override void Init() => Restore(DataList);

    public override void SetCurrent(int idx)
    {
        for (int i = 0; i < DataList.Count; i++) DataList[i].Used = i == idx;
    }

    public int GetCurrent()
    {
        for (int i = 0; i < DataList.Count; i++)
            if (DataList[i].Used) return i;
        return 0;
    }

    public ShopControlData? GetCurrentData() => DataList.Count == 0 ? null : DataList[GetCurrent()];

    public void ResetData() { }
}

/// <summary>The car templates, in catalogue order.</summary>
public sealed class VehicleConfig
{
    public const string ResourcePath = "Vehicles/VehicleConfig";

    public GameObject[] playerCars = Array.Empty<GameObject>();

    /// <summary>The template of the player's car skin, clamped to the list.</summary>
    public GameObject? GetCurrentCar()
    {
        if (playerCars.Length == 0) return null;
        int i = Math.Clamp(Game.User.CarSkin.Value, 0, playerCars.Length - 1);
        return playerCars[i];
    }
}
