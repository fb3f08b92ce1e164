/*
 * Turns the command line into options, runs the app with them and maps each outcome to an exit
 * code: the app's own result, 0 for help or version, 1 for a failed run and 2 for a bad command
 * line.
 */
namespace Wendmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Declared outside the try so the run below can use it; every catch here returns, so it is
        // assigned by then.
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptions.HelpRequested)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        catch (DesktopOptions.VersionRequested)
        {
            Console.WriteLine("Wendmoor " + DesktopOptions.Version);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        try
        {
            return new DesktopApp(options).Run();
        }
        catch (Exception e)
        {
            // Nothing may end the host with an unhandled exception: report it and exit 1.
            GameLib.CrashReporter.Write("unhandled", e.ToString());
            Console.Error.WriteLine($"error: the program failed: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }
}
