using System.Reflection;
using System.Reflection.Emit;

namespace Wendmoor.Client.Tests.Layout;

/// <summary>Reads a method's IL for the static fields it stores to or loads, and the methods it
/// calls: enough to tell which statics a reset method puts back.</summary>
internal static class FieldReferences
{
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public readonly record struct Found(HashSet<(Module, int)> Stored, HashSet<(Module, int)> Loaded, List<MethodBase> Called);

    /// <summary>The static fields <paramref name="method"/> stores and loads, and what it calls.</summary>
    public static Found Read(MethodBase method)
    {
        var found = new Found(new(), new(), new());
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) return found;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = s_opCodes[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineField)
            {
                int token = BitConverter.ToInt32(il, i);
                var field = module.ResolveField(token, typeArgs, methodArgs);
                if (field is not null && field.IsStatic)
                {
                    var key = (field.Module, field.MetadataToken);
                    // Taking a static's address in a reset writes through it (initobj, Interlocked).
                    if (op == OpCodes.Stsfld || op == OpCodes.Ldsflda) found.Stored.Add(key);
                    else found.Loaded.Add(key);
                }
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    if (module.ResolveMethod(token, typeArgs, methodArgs) is { } called) found.Called.Add(called);
                }
                catch (ArgumentException)
                {
                    // a generic instantiation this context cannot name: not a call into the type itself
                }
            }
            i += size;
        }
        return found;
    }
}
