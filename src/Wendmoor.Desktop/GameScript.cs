using Wendmoor.Scripting;

namespace Wendmoor.Desktop;

/// <summary>The --script file: run once in the game's Lua environment after the boot is ready;
/// a function it returns is called every frame. <see cref="Step"/> gives the exit code when the
/// script is done (0: the function returned a true value; 1: it raised), else null.</summary>
internal sealed class GameScript(string? path)
{
    private bool _started;
    private ScriptFunction? _step;

    public int? Step(LuaEnv? env)
    {
        if (path == null || env == null) return null;
        try
        {
            if (!_started)
            {
                _started = true;
                var results = env.DoString(File.ReadAllBytes(path), "@" + Path.GetFileName(path));
                _step = results.Length > 0 ? results[0] as ScriptFunction : null;
                return _step == null ? 0 : null;
            }
            if (_step == null) return null;
            var r = _step.Call();
            return r.Length > 0 && r[0] != null && r[0] is not false ? 0 : null;
        }
        catch (Exception e) when (e is LuaScriptException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
