namespace Tavrin.Engine;

/// <summary>How to build an <see cref="EngineHost"/>. Everything has a headless default.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Time source; default: a <see cref="FixedStepClock"/> of 1/30 s when headless, a <see cref="RealClock"/> with a backend.</summary>
    public IClock? Clock { get; set; }

    /// <summary>The window backend; null runs headless (nothing drawn).</summary>
    public IEngineBackend? Backend { get; set; }

    /// <summary>Read-only install folder (<see cref="Application.DataPath"/>); default: the program's folder.</summary>
    public string? DataPath { get; set; }

    /// <summary>Writable per-user folder (<see cref="Application.PersistentDataPath"/>); preferences are stored here. Default: a "Tavrin" folder in the user's application data.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Read-only bundled files (<see cref="Application.StreamingAssetsPath"/>); default: "StreamingAssets" under the data path.</summary>
    public string? StreamingAssetsPath { get; set; }

    /// <summary>Scratch folder (<see cref="Application.TemporaryCachePath"/>); default: "cache" under the persistent path.</summary>
    public string? TemporaryCachePath { get; set; }

    /// <summary>Screen size used when headless.</summary>
    public ScreenInfo HeadlessScreen { get; set; } = new(1136, 640, 96f);

    /// <summary>Makes the new host current (the default).</summary>
    public bool MakeCurrent { get; set; } = true;

    public string ProductName { get; set; } = "Tavrin";
    public string CompanyName { get; set; } = "Tavrin";
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.tavrin.hall";
}
