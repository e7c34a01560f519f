using Tavrin.Engine;

namespace HallFramework;

/// <summary>
/// The engine's application folders as the client sees them ("/" separators, no trailing "/").
/// Without a current engine host (tools, tests) the program's folder stands for the install
/// folders and the user's application data for the writable one.
/// </summary>
internal static class AppPaths
{
    /// <summary>Read-only data folder of the installed application.</summary>
    public static string InstallDataPath => Trim(EngineHost.Current != null ? Application.DataPath : AppContext.BaseDirectory);

    /// <summary>Writable persistent data folder.</summary>
    public static string PersistentDataPath => Trim(EngineHost.Current != null ? Application.PersistentDataPath : DefaultPersistent());

    /// <summary>Folder of the content shipped with the application.</summary>
    public static string StreamingAssetsPath => Trim(EngineHost.Current != null ? Application.StreamingAssetsPath : Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));

    private static string DefaultPersistent()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Tavrin", "Hall");
    }

    private static string Trim(string path) => path.Replace('\\', '/').TrimEnd('/');
}
