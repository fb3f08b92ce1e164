using System.Globalization;
using System.Runtime.CompilerServices;
using GameLib;
using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// Installs the hand-registered codec and RPC classes (<c>Vorn.KwProtocol</c>, <c>Vorn.RpcPacker</c>,
/// <c>Vorn.RpcUnpacker</c>, <c>Vorn.ClientDispatcher</c>, <c>Vorn.RPCServerIdSender</c>) into every
/// new Lua environment, and takes the scrambling key from the packaged configuration once.
/// </summary>
public static class VornClasses
{
    /// <summary>Configuration key that overrides the built-in scrambling key.</summary>
    public const string EncryptKeySetting = "NetworkEncryptKey";

    // Runs when the framework assembly loads, before any environment exists, so every environment
    // (the boot's and a reload's) gets the classes before its first chunk.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void AddToScriptBindings() => ScriptBindings.Add(Install);
#pragma warning restore CA2255

    public static void Install(LuaEnv env)
    {
        ConfigureKey();
        Register(env.State);
    }

    public static void Register(IntPtr L)
    {
        KwProtocol.Register(L);
        RpcPacker.Register(L);
        RpcUnpacker.Register(L);
        ClientDispatcher.Register(L);
        RPCServerIdSender.Register(L);
    }

    /// <summary>Reads "NetworkEncryptKey" (decimal, or hexadecimal after "0x") when the
    /// configuration holds it; a value that does not parse is reported without showing it.</summary>
    private static void ConfigureKey()
    {
        string? text = GameConfig.m_Config == null ? null : GameConfig.GetStringValue(EncryptKeySetting, null);
        if (string.IsNullOrWhiteSpace(text)) return;
        text = text.Trim();
        bool ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint key)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out key);
        if (!ok)
        {
            CodecLog.Error("Config " + EncryptKeySetting + " is not an unsigned 32-bit number; the built-in key stays");
            return;
        }
        RPCServerIdSender.ConfigureNetworkEncryptKey(key);
    }
}
