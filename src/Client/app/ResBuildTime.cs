namespace HallFramework;

/// <summary>Build stamp of the content shipped with this build.</summary>
public static class ResBuildTime
{
    /// <summary>Compared with, and written to, the stamp file "buildtime.txt" in the data folder.</summary>
    public static readonly string BuildTime = BuildSettings.BuildTime;
}
