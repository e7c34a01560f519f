/*
 * Gives engine tests a host they advance frame by frame, together with a behaviour that writes
 * down its lifecycle calls. A test creates the host before its objects, calls Step to run frames,
 * reads the logs or the journal, and disposes the host at the end.
 */
using Tavrin.Engine;

namespace Tavrin.Engine.Tests;

/// <summary>A headless host on a fixed 1/30 s clock with its own temporary persistent folder; collects log messages.</summary>
public sealed class TestHost : IDisposable
{
    private readonly LogHandler handler;

    public TestHost(string? persistentPath = null, IClock? clock = null)
    {
        // A fresh GUID folder keeps one test from reading what another saved; pass a path to let
        // two hosts share stored data.
        PersistentPath = persistentPath ?? Path.Combine(Path.GetTempPath(), "tavrin-engine-tests", Guid.NewGuid().ToString("N"));
        Host = new EngineHost(new EngineHostOptions { PersistentDataPath = PersistentPath, Clock = clock, DataPath = AppContext.BaseDirectory });
        // The delegate is kept in a field so that Dispose can remove the same instance. Adding
        // under a lock keeps the list whole when several threads log at once.
        handler = (m, s, k) => { lock (Logs) Logs.Add((k, m)); };
        Debug.MessageLogged += handler;
    }

    public EngineHost Host { get; }
    public string PersistentPath { get; }
    public List<(LogKind Kind, string Message)> Logs { get; } = new();

    /// <summary>
    /// The query runs anew on each enumeration, so it also shows errors logged after it was
    /// obtained.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so messages logged during the host's shutdown do not enter
        // Logs.
        Debug.MessageLogged -= handler;
        Host.Dispose();
    }
}

/// <summary>Records lifecycle calls of behaviours into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// The list is static and outlives a test, so entries pile up until a test clears it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Action<Probe>? OnUpdateAction;
    public Action<Probe>? OnAwakeAction;
    public Action<Probe>? OnStartAction;
    public bool ThrowInUpdate;

    private void Note(string what) => Journal.Add(string.IsNullOrEmpty(Label) ? what : $"{Label}.{what}");
    protected override void Awake() { Note("Awake"); OnAwakeAction?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() { Note("Start"); OnStartAction?.Invoke(this); }
    protected override void Update()
    {
        Note("Update");
        OnUpdateAction?.Invoke(this);
        // The throw comes last, so the journal entry and the callback have already happened when
        // the frame fails.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
}
