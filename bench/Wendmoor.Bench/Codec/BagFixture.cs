using Vorn;
using Wendmoor.Bench.Codec.Proto;
using Wendmoor.Formats.Schema;
using Wendmoor.Scripting;

namespace Wendmoor.Bench.Codec;

/// <summary>The bag message both codec benchmarks measure: the schema loaded into a Lua state, the
/// same bag built in Lua (<c>make_bag(n)</c>) and as Google.Protobuf's generated message.</summary>
internal static class BagFixture
{
    /// <summary>Lua that builds a bag of <c>n</c> items, equal to <see cref="MakeBag"/>.</summary>
    public const string MakeBagScript = @"
function make_bag(n)
  local bag = {owner = 12345, title = 'Backpack of the traveller', items = {}, counters = {}, stamp = 1700000000123}
  for i = 1, n do
    bag.items[i] = {id = 1000 + i, name = 'Item number ' .. i .. ' of the bag', stats = {i, i * 3, i * 7, 100 + i, -i},
      detail = {id = i, name = 'detail-' .. i, tags = {1, 2, 3}}, bound = i % 2 == 0}
  end
  local names = {'gold', 'silver', 'copper', 'gems', 'keys', 'scrolls', 'potions', 'arrows'}
  for i, n in ipairs(names) do bag.counters[n] = 100 * i end
  return bag
end
encode = B.Bag.Encode
decode = B.Bag.Decode
";

    /// <summary>A Lua state with the script classes registered, the bag schema (plus
    /// <paramref name="extraSchema"/>) loaded as <c>proto</c>, and <see cref="MakeBagScript"/> run.</summary>
    public static LuaEnv CreateEnv(string extraSchema = "", bool systemAllocator = false)
    {
        string proto = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Codec", "bag.proto"));
        string source = string.Join('\n', proto.Split('\n').Where(l => !l.StartsWith("syntax") && !l.StartsWith("option"))) + extraSchema;
        var env = new LuaEnv(systemAllocator: systemAllocator);
        VornClasses.Register(env.State);
        env.SetGlobal("BLOB", SchemaCompiler.Compile(source, "bag.proto"));
        env.DoString("proto = Vorn.KwProtocol.new(); assert(proto:Load(BLOB))");
        env.DoString(MakeBagScript);
        return env;
    }

    /// <summary>A registry reference to the global <paramref name="name"/>.</summary>
    public static int Ref(LuaEnv env, string name)
    {
        env.L.GetGlobal(name);
        return LuaNative.luaL_ref(env.State, LuaNative.REGISTRYINDEX);
    }

    /// <summary>Calls the registry function <paramref name="fn"/> with the registry value
    /// <paramref name="arg"/>; the status of the protected call.</summary>
    public static int Call(IntPtr L, int fn, int arg)
    {
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, fn);
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, arg);
        int status = LuaNative.lua_pcall(L, 1, 1, 0);
        LuaNative.lua_settop(L, 0);
        return status;
    }

    public static Bag MakeBag(int n)
    {
        var bag = new Bag { Owner = 12345, Title = "Backpack of the traveller", Stamp = 1700000000123 };
        for (int i = 1; i <= n; i++)
        {
            var item = new BagItem
            {
                Id = 1000 + i, Name = "Item number " + i + " of the bag", Bound = i % 2 == 0,
                Detail = new Detail { Id = i, Name = "detail-" + i, Tags = { 1, 2, 3 } },
            };
            item.Stats.Add(new[] { i, i * 3, i * 7, 100 + i, -i });
            bag.Items.Add(item);
        }
        string[] names = { "gold", "silver", "copper", "gems", "keys", "scrolls", "potions", "arrows" };
        for (int i = 0; i < names.Length; i++) bag.Counters[names[i]] = 100 * (i + 1);
        return bag;
    }
}
