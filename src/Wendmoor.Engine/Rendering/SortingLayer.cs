namespace Wendmoor.Engine;

/// <summary>Named sorting layers, drawn in the order they were defined ("Default" is first).</summary>
public static class SortingLayer
{
    [NoReset("interned: layer values handed out stay valid for the process")]
    private static readonly List<string> s_names = new() { "Default" };

    /// <summary>The layer's drawing rank; an unknown name is defined after the existing ones.</summary>
    public static int GetLayerValueFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = s_names.IndexOf(name);
        if (i >= 0) return i;
        s_names.Add(name);
        return s_names.Count - 1;
    }

    public static string IDToName(int id) => id >= 0 && id < s_names.Count ? s_names[id] : "Default";

    /// <summary>Defines layers in drawing order (names already known keep their place).</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names) GetLayerValueFromName(n);
    }

    public static IReadOnlyList<string> layers => s_names;
}
