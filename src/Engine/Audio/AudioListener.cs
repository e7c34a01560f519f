namespace Tavrin.Engine;

/// <summary>
/// The ears of the scene. There is no positional sound: the listener's static
/// <see cref="Volume"/> and <see cref="Pause"/> act on the whole audio device.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 over every source.</summary>
    public static float Volume
    {
        get => AudioOutput.Current.MasterVolume;
        set => AudioOutput.Current.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every voice is paused.</summary>
    public static bool Pause
    {
        get => AudioOutput.Current.Paused;
        set => AudioOutput.Current.Paused = value;
    }
}

/// <summary>A backend with a sound output of its own (the window backend).</summary>
public interface IAudioBackend
{
    IAudioDevice Audio { get; }
}

/// <summary>
/// Finds the audio device a component plays on: its host backend's, else a silent device of
/// that host (headless), else one silent device for code running with no host.
/// </summary>
public static class AudioOutput
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, SilentAudioDevice> Headless = new();
    private static readonly SilentAudioDevice NoHost = new();

    public static IAudioDevice Current => Of(EngineHost.Current);

    internal static IAudioDevice Device(Behaviour b) => Of(b.Host ?? EngineHost.Current);

    public static IAudioDevice Of(EngineHost? host)
    {
        if (host is null) return NoHost;
        if (host.Backend is IAudioBackend a) return a.Audio;
        return Headless.GetValue(host, h => new SilentAudioDevice(() => h.Timing.UnscaledElapsedPrecise));
    }
}
