using System.Numerics;
using Wendmoor.Scripting;
using Wendmoor.Scripting.Binding;

namespace GameLib;

/// <summary>Everything scripts see of the host, installed into each new environment: the console
/// print, then every installer added by the framework's subsystems (the class view, hand-written classes).</summary>
public static class ScriptBindings
{
    [Wendmoor.NoReset("the installers the subsystems add once, when the assembly loads")]
    private static readonly List<Action<LuaEnv>> s_installers = new();

    /// <summary>Adds an installer run for every environment created after this call.</summary>
    public static void Add(Action<LuaEnv> installer)
    {
        lock (s_installers) s_installers.Add(installer);
    }

    // The script view of the framework, the engine and the UI toolkit, plus the vector types the
    // engine's signatures use.
    [Wendmoor.NoReset("a constant list, never written")]
    private static readonly System.Reflection.Assembly[] s_shown =
        [typeof(ScriptBindings).Assembly, typeof(Wendmoor.Engine.GameObject).Assembly, typeof(Wendmoor.UI.Stage).Assembly];
    [Wendmoor.NoReset("a constant list, never written")]
    private static readonly Type[] s_shownTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    /// <summary>Reads the script view of the host's classes ahead, from any thread (the program
    /// does while its window opens), so that installing it into the boot's environment only fills
    /// that environment's tables.</summary>
    [Wendmoor.Scripting.ScriptHidden]
    public static void Prepare() => LuaBinder.Prepare(s_shown, s_shownTypes);

    private const string EventDefaults = @"
for _, name in ipairs({ 'OnEditorKeyDown', 'OnApplicationFocus', 'OnApplicationPause', 'OnApplicationQuit', 'OnApplicationDestroy' }) do
  if rawget(_G, name) == nil then rawset(_G, name, function() end) end
end";

    public static void Install(LuaEnv env)
    {
        ConsolePrint.Install(env);
        // The application event functions the host calls start as empty functions, so a game that
        // does not need one need not define it; the game's own definitions replace them.
        env.DoString(EventDefaults, "=host");
        // The script view of the host's classes; script callback errors go to the engine log.
        LuaBinder.Bind(env, s_shown);
        LuaBinder.BindTypes(env, s_shownTypes);
        LuaBinder.SetErrorLog(env, static message => Wendmoor.Engine.Debug.LogError(message));
        MapParser.Register(env.State);
        JsonTool.Register(env.State);
        Action<LuaEnv>[] all;
        lock (s_installers) all = s_installers.ToArray();
        foreach (var i in all) i(env);
    }
}
