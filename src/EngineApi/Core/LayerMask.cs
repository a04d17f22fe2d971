namespace EngineApi;

/// <summary>
/// A set of layers as a bit mask, and the layer table: 32 numbered layers, some named.
/// Built in: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI", 8 "3DUI",
/// 9 "AttackCollider", 10 "DetectCollider".
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    public const int Everything = -1;
    public const int Nothing = 0;

    private static readonly string[] s_names = CreateTable();
    private static readonly string[] s_builtIn = CreateTable();

    /// <summary>The name a layer has in every game ("Default", "UI", …), or "" for a layer the game may name.</summary>
    public static string BuiltInName(int layer) => (uint)layer < 32 ? s_builtIn[layer] : "";

    private static string[] CreateTable()
    {
        var t = new string[32];
        Array.Fill(t, "");
        t[0] = "Default"; t[1] = "TransparentFX"; t[2] = "Ignore Raycast"; t[4] = "Water"; t[5] = "UI";
        t[8] = "3DUI"; t[9] = "AttackCollider"; t[10] = "DetectCollider";
        return t;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++) if (s_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer number; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] : "";

    /// <summary>The mask of the named layers; an unknown name adds nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names (or renames) a layer of the table; an empty name clears it.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        ArgumentNullException.ThrowIfNull(layerName);
        int existing = NameToLayer(layerName);
        if (existing >= 0 && existing != layer)
            throw new ArgumentException("Layer name '" + layerName + "' is already layer " + existing, nameof(layerName));
        s_names[layer] = layerName;
    }

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => "LayerMask(0x" + value.ToString("X8") + ")";
}
