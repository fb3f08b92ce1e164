namespace Wendmoor.Client.Tests.Layout;

/// <summary>A class naming a collection nobody defined would get one of its own and run beside the
/// serial collection, in the middle of other tests' process-wide state: only the collections of
/// <see cref="Collections"/> may be named.</summary>
public class CollectionTests
{
    [Fact]
    public void Every_named_collection_is_one_of_the_defined_ones()
    {
        var types = typeof(CollectionTests).Assembly.GetTypes();
        var defined = types.Select(t => NameIn<CollectionDefinitionAttribute>(t)).OfType<string>().ToHashSet();
        var named = types.Select(t => (t, name: NameIn<CollectionAttribute>(t))).Where(x => x.name is not null).ToList();
        Assert.Contains(named, x => x.t == typeof(Data.KvStoreKillTests));
        var strays = named.Where(x => !defined.Contains(x.name!)).Select(x => $"{x.t.FullName}: \"{x.name}\"").ToList();
        Assert.True(strays.Count == 0, "classes naming a collection not defined in Collections.cs:\n  " + string.Join("\n  ", strays));
    }

    private static string? NameIn<TAttribute>(Type type) =>
        type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(TAttribute))?.ConstructorArguments[0].Value as string;
}
