using System.Diagnostics;

namespace Wendmoor.Desktop.Tests;

/// <summary>The desktop project skips its restore and build while nothing it is built from has
/// changed. A small program with one referenced library, built with the desktop project's build
/// files, shows both sides: a second build does nothing, and an edited, added or removed source
/// file, or a deleted build output, makes the next build run in full, so the program never runs
/// stale code; a publish after a skipped build is complete.</summary>
public sealed class UnchangedBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-unchanged-" + Guid.NewGuid().ToString("N"));
    private readonly string _app;
    private readonly string _lib;

    public UnchangedBuildTests()
    {
        _app = Path.Combine(_root, "src", "App");
        _lib = Path.Combine(_root, "src", "Lib");
        Directory.CreateDirectory(_app);
        Directory.CreateDirectory(_lib);
        var desktop = Path.Combine(Repo(), "src", "Wendmoor.Desktop");
        foreach (var targets in new[] { "UnchangedBuild.targets", "UnchangedRestore.targets" })
            File.Copy(Path.Combine(desktop, targets), Path.Combine(_app, targets));
        File.WriteAllText(Path.Combine(_app, "App.csproj"), """
            <Project>
              <Import Project="Sdk.props" Sdk="Microsoft.NET.Sdk" />
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <WendmoorDevTools>true</WendmoorDevTools>
              </PropertyGroup>
              <ItemGroup><ProjectReference Include="../Lib/Lib.csproj" /></ItemGroup>
              <Import Project="Sdk.targets" Sdk="Microsoft.NET.Sdk" />
              <Import Project="UnchangedBuild.targets" />
            </Project>
            """);
        File.WriteAllText(Path.Combine(_app, "Program.cs"), "System.Console.WriteLine(Lib.Texts.Greeting + \" \" + Lib.Texts.Count);\n");
        File.WriteAllText(Path.Combine(_lib, "Lib.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup>
            </Project>
            """);
        WriteTexts("one");
        File.WriteAllText(Path.Combine(_lib, "Count.cs"), "namespace Lib; public static partial class Texts { public static int Count => 1; }\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void WriteTexts(string greeting) => File.WriteAllText(Path.Combine(_lib, "Texts.cs"),
        $"namespace Lib; public static partial class Texts {{ public const string Greeting = \"{greeting}\"; }}\n");

    [Fact]
    public void A_second_build_does_nothing_and_every_kind_of_change_builds_again()
    {
        var first = Build();
        Assert.DoesNotContain("nothing changed", first);
        Assert.Equal("one 1", RunApp());

        var second = Build();
        Assert.Contains("App: nothing changed since the last build of Debug; not restoring again", second);
        Assert.Contains("App: nothing changed since the last build of Debug; not building again", second);

        // A publish after a skipped build still holds everything the program needs.
        var published = Path.Combine(_root, "published");
        var (publishCode, publishOutput) = Run("dotnet", ["publish", Path.Combine(_app, "App.csproj"), "-c", "Debug", "-o", published, "-nologo", "-v", "n", "-nodeReuse:false"]);
        Assert.True(publishCode == 0, publishOutput);
        Assert.Contains("not building again", publishOutput);
        Assert.Equal("one 1", RunApp(Path.Combine(published, "App.dll")));

        // An edited source file in the referenced library.
        WriteTexts("two");
        Assert.DoesNotContain("nothing changed", Build());
        Assert.Equal("two 1", RunApp());
        Assert.Contains("not building again", Build());

        // A removed file, and in its place an added one with an old date (the file list changed,
        // no file is newer than the last build).
        File.Delete(Path.Combine(_lib, "Count.cs"));
        var added = Path.Combine(_lib, "Count2.cs");
        File.WriteAllText(added, "namespace Lib; public static partial class Texts { public static int Count => 2; }\n");
        File.SetLastWriteTime(added, DateTime.Now.AddDays(-30));
        Assert.DoesNotContain("nothing changed", Build());
        Assert.Equal("two 2", RunApp());

        // A deleted build output.
        var copied = Path.Combine(_app, "bin", "Debug", "net10.0", "Lib.dll");
        File.Delete(copied);
        Assert.DoesNotContain("nothing changed", Build());
        Assert.True(File.Exists(copied));

        // Asked for in full.
        Assert.DoesNotContain("nothing changed", Build("-p:WendmoorBuildAllReferences=true"));
    }

    private string Build(params string[] extra)
    {
        var (code, output) = Run("dotnet", ["build", Path.Combine(_app, "App.csproj"), "-nologo", "-v", "n", "-nodeReuse:false", .. extra]);
        Assert.True(code == 0, output);
        return output;
    }

    private string RunApp(string? dll = null)
    {
        var (code, output) = Run("dotnet", [dll ?? Path.Combine(_app, "bin", "Debug", "net10.0", "App.dll")]);
        Assert.True(code == 0, output);
        return output.Trim();
    }

    private (int Code, string Output) Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not exit within 4 minutes");
        }
        return (p.ExitCode, output.Result + err.Result);
    }

    private static string Repo()
    {
        for (var dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Wendmoor.sln"))) return dir;
        throw new InvalidOperationException("the repository root was not found");
    }
}
