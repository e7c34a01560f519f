using Tavrin.Engine;

/// <summary>Destroys its own object <see cref="Delay"/> seconds of scaled time after it starts.</summary>
public sealed class DelayDestroy : Behaviour
{
    public float Delay = 1f;

    protected override void Start()
    {
        Invoke(nameof(OnDelayDestroy), Delay);
    }

    public void OnDelayDestroy()
    {
        Destroy(GameObject);
    }
}
