namespace HallFramework;

/// <summary>Framework switches, names and folder roots; scripts read and write every field.</summary>
public static class Tavrin_AppConst
{
    /// <summary>When true the shipped content is released again at every start.</summary>
    public static bool DebugMode = false;

    /// <summary>Scripts come from bundles (true) or from the script folders below (false).</summary>
    public static bool LuaBundleMode = true;

    /// <summary>Local-resource mode: release and extraction skipped, asset loads answer nothing.</summary>
    public static bool UseResourcesLoad = false;

    /// <summary>1 splash picture, 2 logo movie.</summary>
    public static int splashMode = 1;

    public static int GameFrameRate = 30;

    /// <summary>File extension of bundle files.</summary>
    public static string ExtName = ".u3d";

    public static float viewScale = 8f / 9f;

    /// <summary>Base name of the asset lists (followed by ".ini").</summary>
    public static string AssetsConfig = "AssetsList";

    public static string FrameworkRoot = ApplicationDataPath + "/_GameCenter/HallFramework";
    public static string ClientLuaRoot = ApplicationDataPath + "/_GameCenter/ClientLua";
    public static string GamePath = ApplicationDataPath + "/_GameModule/" + AppInfo.moduleName;

    public static bool Encryption = false;

    /// <summary>Recomputes <see cref="GamePath"/> from the application data path and the current module name.</summary>
    public static void Reset()
    {
        GamePath = ApplicationDataPath + "/_GameModule/" + AppInfo.moduleName;
    }

    /// <summary>The read-only data folder of the installed application (the install content).</summary>
    private static string ApplicationDataPath => AppPaths.InstallDataPath;
}
