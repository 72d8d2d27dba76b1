using System.Runtime;

namespace Wheelie.Desktop;

/// <summary>
/// The runtime's start-up profile: each launch notes which methods it compiled, and the next launch compiles
/// them ahead on spare cores while the window opens and the first scene loads. Kept in the user's cache folder
/// ($XDG_CACHE_HOME/wheelie, else ~/.cache/wheelie); without a writable one the game simply starts without it.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return;
                cache = Path.Combine(home, ".cache");
            }
            string folder = Path.Combine(cache, "wheelie");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }
}
