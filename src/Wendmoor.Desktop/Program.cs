namespace Wendmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return new DesktopApp(options).Run();
    }
}
