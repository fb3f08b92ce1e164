/*
 * Throws a long, repeatable series of odd calls, writes and reads at the bound fixture types from
 * one Lua script, then checks that the environment still works. The script counts its own rounds
 * and failures, and the C# side checks those counts and clears the static fixture members that the
 * script may have filled.
 */
using BindFixtures.Deep;

namespace Wendmoor.Scripting.Tests.Binding;

/// <summary>
/// The script writes to static fixture members, so this class shares a serial collection with the
/// others that touch them.
/// </summary>
[Collection("static fixture state")]
public class BadArgumentsTests
{
    // Every bound member called with arbitrary values: each call returns or raises a Lua error,
    // nothing escapes, and the environment is intact afterwards.
    [Fact]
    public void Any_arguments_to_any_member_give_a_result_or_a_lua_error()
    {
        using var b = new BoundEnv();
        // The fixed seed makes pick() repeat the same sequence on every run, and its products stay
        // below 2^63, so they do not overflow a Lua integer. Even rounds aim at class tables and
        // odd rounds at instances; every third round also assigns to the member. Since values
        // starts with nil, pick() can return nothing, which is why the final read falls back to
        // key 0.
        var r = b.Run(@"
            local values = { nil, 0, -1, 2^53, 1.5, math.mininteger, '', 'text', '12', true, false, {}, {1, 2},
                             function() error('inner') end, D.Dog('x'), D.Point(1, 2), D.Mood.Angry, D.Calc.Words() }
            local targets = { D.Calc, D.Store, D.Events, D.Dog, D.Point, D.Guarded, D.PartlyHidden }
            local seed, calls, failures = 7, 0, 0
            local function pick()
              seed = (seed * 1103515245 + 12345) % 2147483648
              return values[seed % #values + 1]
            end
            local objects = { D.Dog('a'), D.Point(3, 4), D.PartlyHidden(), D.Calc.Words(), D.Calc.Counts(), D.Calc.Squares(3) }
            local names = { 'Add', 'Kind', 'Sum', 'Join', 'TryParse', 'Twice', 'Echo64', 'EchoU64', 'EchoInt', 'EchoByte',
                            'Reverse', 'Length', 'Next', 'Fail', 'Apply', 'ApplyCombine', 'Hello', 'SumList', 'SumArray',
                            'Names', 'Scale', 'Identity', 'TableKeys', 'CallBack', 'Describe', 'Speak', 'Bark', 'Shift',
                            'Throw', 'Fire', 'Counter', 'Label', 'Pet', 'Name', 'Tricks', 'Legs', 'Mood', 'X', 'Sum',
                            'Shown', 'Throws', 'Count', 'Item', 'Barked', 'OnValue', 'Transform', 'Ping', 'Greeter' }
            for round = 1, 3000 do
              local name = names[round % #names + 1]
              local target = round % 2 == 0 and targets[round % #targets + 1] or objects[round % #objects + 1]
              local ok = pcall(function()
                local member = target[name]
                if type(member) == 'function' or (type(member) == 'table' and getmetatable(member)) then
                  member(pick(), pick(), pick())
                end
                if round % 3 == 0 then target[name] = pick() end
                local _ = target[pick() or 0]
              end)
              calls = calls + 1
              if not ok then failures = failures + 1 end
            end
            return calls, failures, D.Dog('z'):Describe()");
        // The counter rises after each pcall, so 3000 proves that no round broke out of the loop.
        Assert.Equal(3000L, r[0]);
        Assert.True((long)r[1]! > 0);
        Assert.Equal("z says woof", r[2]);
        Assert.Equal(0, b.Env.L.GetTop());
        // Script-made values left in these statics would outlive this environment and reach later
        // tests. Ping is cleared through the script, so this must happen before b is disposed.
        Store.Pet = null;
        Store.Greeter = null;
        Events.OnValue = null;
        Events.Transform = null;
        b.Run("D.Events.Ping = nil");
    }
}
