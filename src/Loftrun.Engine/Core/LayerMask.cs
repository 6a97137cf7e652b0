namespace Loftrun.Engine;

/// <summary>Named physics layers (0 to 31) and masks of them.</summary>
public struct LayerMask(int value)
{
    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public int value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Gives layer <paramref name="layer"/> a name (the scene builder does it once at start).</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        for (var i = 0; i < 32; i++)
            if (i != layer && Names[i] == name) throw new ArgumentException($"Layer name '{name}' is already layer {i}.", nameof(name));
        Names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
