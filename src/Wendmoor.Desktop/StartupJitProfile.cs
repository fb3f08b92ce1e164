using System.Runtime;

namespace Wendmoor.Desktop;

/// <summary>The runtime's multi-core start-up compilation: each run records which methods it
/// compiled during its start into a profile under the build output, and the next run compiles
/// them ahead on a spare core while the main thread is still busy opening the window and
/// booting. Game runs and script runs compile different code, so each has its own profile.
/// A folder that cannot be made only means no profile: the program starts as without one.</summary>
internal static class StartupJitProfile
{
    public static void Start(string folder, string name)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name + ".jitprofile");
    }
}
