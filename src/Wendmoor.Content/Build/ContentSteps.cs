using System.Reflection;

namespace Wendmoor.Content.Build;

/// <summary>The build steps of this assembly: every concrete <see cref="IContentStep"/> with a
/// parameterless constructor, in <see cref="IContentStep.Order"/> then type-name order. Found once
/// per process.</summary>
public static class ContentSteps
{
    private static List<IContentStep>? s_steps;

    public static IReadOnlyList<IContentStep> All()
    {
        if (s_steps != null) return s_steps;
        var list = new List<IContentStep>();
        foreach (var t in typeof(ContentSteps).Assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IContentStep).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            list.Add((IContentStep)Activator.CreateInstance(t)!);
        }
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName));
        return s_steps = list;
    }
}
