using Tavrin.Engine;

namespace HallFramework;

/// <summary>
/// One looping background music and short effects for scripts; the clips come from asset
/// bundles. The players live under the main component's object and are created again when one
/// of them has been destroyed.
/// </summary>
public static class Tavrin_SoundManager
{
    /// <summary>Bundle of the clips when a script leaves the bundle name out.</summary>
    public const string DefaultBundle = "sound";

    private static float _volume = 1f;
    private static float _effectVolume = 1f;
    private static AudioSource? _audio;
    private static AudioSource? _effectAudio;
    private static GameObject? effectParent;
    private static List<AudioSource>? _effectAudios;

    /// <summary>Music volume.</summary>
    public static float MusicVolume => _volume;

    /// <summary>Effect volume.</summary>
    public static float EffectVolume => _effectVolume;

    internal static AudioSource? MusicPlayer => _audio;
    internal static AudioSource? EffectPlayer => _effectAudio;
    internal static IReadOnlyList<AudioSource> ExtraPlayers => (IReadOnlyList<AudioSource>?)_effectAudios ?? Array.Empty<AudioSource>();

    /// <summary>Creates the players that are missing and drops extra players that were destroyed.</summary>
    internal static void Inst()
    {
        if (_audio == null)
            _audio = CreatePlayer("musicAudio").GetComponent<AudioSource>();
        if (_effectAudio == null)
        {
            effectParent = CreatePlayer("effectAudio");
            _effectAudio = effectParent.GetComponent<AudioSource>();
        }
        _effectAudios ??= new List<AudioSource>();
        _effectAudios.RemoveAll(a => a == null);
    }

    private static GameObject CreatePlayer(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Main.Inst.Transform, false);
        go.AddComponent<AudioSource>();
        return go;
    }

    internal static AudioClip? LoadAudioClip(string name, string abName) =>
        Tavrin_ResourceManager.LoadAsset<AudioClip>(abName, name);

    public static void PlayBacksound(string name, bool canPlay) => PlayBacksound(name, canPlay, DefaultBundle);

    /// <summary>Starts the looping music (canPlay true) or stops it and removes its clip.</summary>
    public static void PlayBacksound(string name, bool canPlay, string abName)
    {
        Inst();
        var audio = _audio!;
        if (canPlay)
        {
            try
            {
                audio.Loop = true;
                audio.Clip = LoadAudioClip(name, abName);
                audio.Volume = _volume;
                audio.Play();
            }
            catch (Exception e)
            {
                Util.Log("播放音效异常:" + name + "--" + e);
            }
        }
        else if (audio.Clip != null)
        {
            audio.Stop();
            audio.Clip = null;
        }
    }

    public static void PlaySound(string name, float volumn) => PlaySound(name, volumn, DefaultBundle);

    /// <summary>Plays an effect once at the effect volume times volumn; effects may overlap.</summary>
    public static void PlaySound(string name, float volumn, string abName)
    {
        Inst();
        try
        {
            var clip = LoadAudioClip(name, abName);
            if (clip == null)
                return;
            _effectAudio!.PlayOneShot(clip, volumn);
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
        }
    }

    public static AudioSource? PlayExtendSound(string name, float volumn) => PlayExtendSound(name, volumn, DefaultBundle);

    /// <summary>A new, unstarted player of the clip at volume volumn (not scaled by the effect volume).</summary>
    public static AudioSource? PlayExtendSound(string name, float volumn, string abName)
    {
        Inst();
        try
        {
            var clip = LoadAudioClip(name, abName);
            if (clip == null)
                return null;
            var source = effectParent!.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volumn;
            _effectAudios!.Add(source);
            return source;
        }
        catch (Exception e)
        {
            Util.Log("音频加载错误：" + name + "  " + e);
            return null;
        }
    }

    /// <summary>Removes a player handed out by <see cref="PlayExtendSound(string, float, string)"/>; others are left alone.</summary>
    public static void StopExtendSound(AudioSource? source)
    {
        if (_effectAudios == null || source is null)
            return;
        _effectAudios.RemoveAll(a => a == null);
        if (_effectAudios.Remove(source))
            EngineObject.Destroy(source);
    }

    public static void SetBackMusicVolume(float value)
    {
        Inst();
        _volume = value;
        _audio!.Volume = value;
    }

    public static void SetSoundVolume(float value)
    {
        Inst();
        _effectVolume = value;
        _effectAudio!.Volume = value;
        foreach (var source in _effectAudios!)
            source.Volume = value;
    }
}
