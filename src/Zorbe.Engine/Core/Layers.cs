namespace Zorbe.Engine.Core;

/// <summary>Layer names and numbers (0 to 31); cameras cull by a mask of layers.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>The number of a named layer, or −1 when no layer has the name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names) return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Gives a name to the first free layer (content bundles describe their own layers).</summary>
    public static int Register(string name)
    {
        lock (Names)
        {
            var existing = Array.IndexOf(Names, name);
            if (existing >= 0) return existing;
            for (var i = 8; i < 32; i++)
            {
                if (Names[i] is null)
                {
                    Names[i] = name;
                    return i;
                }
            }
            throw new InvalidOperationException("All 32 layers are named.");
        }
    }

    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
