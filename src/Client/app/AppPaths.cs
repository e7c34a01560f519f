namespace HallFramework;

/// <summary>The engine's application folders as the client sees them.</summary>
internal static class AppPaths
{
    /// <summary>Read-only data folder of the installed application, without a trailing "/".</summary>
    public static string InstallDataPath => Trim(AppContext.BaseDirectory);

    /// <summary>Writable persistent data folder, without a trailing "/".</summary>
    public static string PersistentDataPath => Trim(AppContext.BaseDirectory);

    /// <summary>Folder of the content shipped with the application, without a trailing "/".</summary>
    public static string StreamingAssetsPath => Trim(AppContext.BaseDirectory);

    private static string Trim(string path) => path.Replace('\\', '/').TrimEnd('/');
}
