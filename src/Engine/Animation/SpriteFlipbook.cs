using Tavrin.Engine.UI;

namespace Tavrin.Engine;

/// <summary>
/// Shows a list of sprites one after another on the object's UI image or sprite renderer at
/// <see cref="FramesPerSecond"/>, forwards or backwards, once or looping; steps in the frame's
/// animation phase. Time left over when a frame changes carries to the next one, so the
/// average rate holds whatever the frame times.
/// </summary>
public sealed class SpriteFlipbook : Behaviour, IFrameAnimated
{
    [SerializeField] private List<Sprite> frames = new();
    [SerializeField] private float framesPerSecond = 10f;
    [SerializeField] private bool loop = true;
    [SerializeField] private bool playOnEnable = true;
    [SerializeField] private bool reverse;
    [SerializeField] private bool setNativeSize;

    private int frame;
    private float elapsed;
    private bool playing;

    int IFrameAnimated.AnimatedSlot { get; set; } = -1;

    public List<Sprite> Frames => frames;
    public float FramesPerSecond { get => framesPerSecond; set => framesPerSecond = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "frames per second must be > 0"); }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool Reverse { get => reverse; set => reverse = value; }
    /// <summary>A UI image takes each sprite's own size.</summary>
    public bool SetNativeSize { get => setNativeSize; set => setNativeSize = value; }
    public int Frame => frame;
    public int FrameCount => frames.Count;
    public bool IsPlaying => playing;

    /// <summary>Raised when a one-shot play reaches its last frame.</summary>
    public event Action? Finished;

    protected override void OnEnable()
    {
        Host?.AddAnimated(this);
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Host?.RemoveAnimated(this);

    /// <summary>Starts from the first frame (the last when reversed).</summary>
    public void Play()
    {
        frame = reverse ? Math.Max(0, frames.Count - 1) : 0;
        elapsed = 0f;
        playing = frames.Count > 0;
        Show();
    }

    public void Pause() => playing = false;
    public void Resume() => playing = frames.Count > 0;

    public void Stop()
    {
        playing = false;
        frame = 0;
        elapsed = 0f;
        Show();
    }

    /// <summary>Shows a frame now (clamped to the list).</summary>
    public void GoTo(int index)
    {
        if (frames.Count == 0) return;
        frame = Math.Clamp(index, 0, frames.Count - 1);
        Show();
    }

    void IFrameAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Advance(deltaTime);

    /// <summary>Advances by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (!playing || frames.Count == 0 || seconds <= 0f) return;
        elapsed += seconds;
        float period = 1f / framesPerSecond;
        bool changed = false;
        int guard = 0;
        while (elapsed >= period && playing && guard++ < 1024)
        {
            elapsed -= period;
            int next = frame + (reverse ? -1 : 1);
            if (next >= frames.Count || next < 0)
            {
                if (loop) next = reverse ? frames.Count - 1 : 0;
                else
                {
                    playing = false;
                    elapsed = 0f;
                    Finished?.Invoke();
                    break;
                }
            }
            frame = next;
            changed = true;
        }
        if (changed) Show();
    }

    private void Show()
    {
        if (frames.Count == 0 || GameObjectOrNull is null) return;
        var s = frames[Math.Clamp(frame, 0, frames.Count - 1)];
        if (GameObject.GetComponent<Image>() is { } img)
        {
            img.Sprite = s;
            if (setNativeSize) img.SetNativeSize();
        }
        else if (GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = s;
    }
}
