using KeraLua;
using UtilityTool;
using Wendmoor.Scripting;

namespace GameLib;

public static partial class MapParser
{
    public const string ClassName = "GameLib.MapParser";

    /// <summary>Prefix of the error text a script sees for an exception raised inside a call.</summary>
    public const string ExceptionMarker = "CSharpException: ";

    /// <summary>Version of the hand-written script interface, set as the global "__VornVersion".</summary>
    public const double ScriptInterfaceVersion = 1.1;

    private const string ConstructorMessage = "invalid arguments to Vorn.MapParser constructor!";

    /// <summary>Installs the class table <c>GameLib.MapParser</c> with "new" (the class has no
    /// instances, so it always raises) and "Parse", and sets "__VornVersion".</summary>
    public static void Register(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        int top = L.GetTop();
        LuaNamespaces.PushTable(L, ClassName);
        LuaGlue.SetFunction(L, -1, "new", static s => LuaGlue.Fail(s, ConstructorMessage));
        LuaGlue.SetFunction(L, -1, "Parse", LuaParse);
        L.SetTop(top);
        L.PushNumber(ScriptInterfaceVersion);
        L.SetGlobal("__VornVersion");
    }

    /// <summary><c>MapParser.Parse(map, reader)</c>: <c>map</c> a <see cref="SceneMap"/>, <c>reader</c>
    /// a <see cref="MemoryReader"/> (or any binary reader) at the start of the file, or the file's
    /// bytes as a string. Returns the table, or nil for a wrong magic number.</summary>
    private static int LuaParse(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        int top = L.GetTop();
        try
        {
            var map = LuaObjects.Get<SceneMap>(L, 1)
                ?? throw new ArgumentException("MapParser.Parse: argument 1 is not a GameLib.SceneMap");
            BinaryReader? owned = null;
            BinaryReader reader;
            if (L.Type(2) == LuaType.String) reader = owned = new MemoryReader(LuaValues.ToBytes(L, 2)!);
            else reader = LuaObjects.Get<BinaryReader>(L, 2)
                ?? throw new ArgumentException("MapParser.Parse: argument 2 is not a UtilityTool.MemoryReader");
            try
            {
                if (!Parse(L, map, reader))
                {
                    L.SetTop(top);
                    L.PushNil();
                }
            }
            finally
            {
                owned?.Dispose();
            }
            return 1;
        }
        catch (Exception e)
        {
            L.SetTop(top);
            return LuaGlue.Fail(L, ExceptionMarker + e);
        }
    }
}
