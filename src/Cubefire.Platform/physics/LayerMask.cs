using System.Collections.Concurrent;

namespace Cubefire.Platform.Physics;

/// <summary>
/// A set of the 32 physics layers as bits. Layer names are fixed for the whole game (like a project setting), so
/// they live in one process-wide table; layer 0 is "Default" and layer 2 "Ignore Raycast".
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private static readonly ConcurrentDictionary<int, string> s_names = new(new Dictionary<int, string>
    {
        [Default] = "Default",
        [1] = "TransparentFX",
        [IgnoreRaycast] = "Ignore Raycast",
        [4] = "Water",
        [5] = "UI",
    });

    public LayerMask(int value) => this.value = value;

    public int value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>Names a layer for <see cref="NameToLayer"/> and <see cref="GetMask"/>; the game does this once at start-up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
        s_names[layer] = name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        foreach (var (layer, known) in s_names)
            if (string.Equals(known, name, StringComparison.Ordinal))
                return layer;
        return -1;
    }

    public static string LayerToName(int layer) => s_names.TryGetValue(layer, out var name) ? name : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public override readonly string ToString() => $"layers 0x{value:X8}";
}
