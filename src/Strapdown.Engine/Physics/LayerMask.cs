namespace Strapdown.Engine;

/// <summary>
/// A set of layers as a bit mask (bit n = layer n, 32 layers). Layer names are one table for the
/// whole process, like the project's layer settings: content defines its names once at start.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;

    private static readonly object s_lock = new();
    private static readonly string[] s_names = new string[LayerCount];

    static LayerMask() => ResetNames();

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>Names a layer (0..31). A bad index or empty name is logged and ignored.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount || string.IsNullOrWhiteSpace(name))
        {
            Log.Warning($"Layer {layer} '{name}' can't be defined: layers are 0..31 with a non-empty name.");
            return;
        }
        lock (s_lock)
        {
            for (int i = 0; i < LayerCount; i++)
                if (i != layer && s_names[i] == name)
                {
                    Log.Warning($"Layer name '{name}' moves from layer {i} to layer {layer}.");
                    s_names[i] = "";
                }
            s_names[layer] = name;
        }
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock)
            for (int i = 0; i < LayerCount; i++)
                if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>The mask of the named layers; an unknown name is logged and adds nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer < 0) Log.Warning($"Layer '{n}' is not defined; it adds nothing to the mask.");
            else mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Back to the built-in names only. The one reset point for tests.</summary>
    internal static void ResetNames()
    {
        lock (s_lock)
        {
            Array.Fill(s_names, "");
            s_names[0] = "Default";
            s_names[1] = "TransparentFX";
            s_names[2] = "Ignore Raycast";
            s_names[4] = "Water";
            s_names[5] = "UI";
        }
    }
}
