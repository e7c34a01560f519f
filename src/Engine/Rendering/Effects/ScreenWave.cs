namespace Tavrin.Engine;

/// <summary>
/// Ripples the picture sideways: the row at height v is read shifted by
/// <see cref="Amplitude"/> · sin(v · <see cref="Frequency"/> + t · <see cref="Speed"/>) of the
/// width, t being the scaled time since the scene loaded.
/// </summary>
public sealed class ScreenWave : ImageEffect
{
    [SerializeField] private float frequency = 20f;
    [SerializeField] private float amplitude = 0.01f;
    [SerializeField] private float speed = 2f;

    protected override string DefaultShaderName => "Hidden/ScreenWave";

    public float Frequency { get => frequency; set => frequency = float.IsFinite(value) ? value : 0f; }
    public float Amplitude { get => amplitude; set => amplitude = float.IsFinite(value) ? value : 0f; }
    public float Speed { get => speed; set => speed = float.IsFinite(value) ? value : 0f; }

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        var m = EffectMaterial;
        m.SetFloat("_Frequency", Frequency);
        m.SetFloat("_Amplitude", Amplitude);
        m.SetFloat("_Speed", Speed);
        m.SetFloat("_Time", Time.TimeSinceLevelLoad);
        context.Blit(source, destination, m);
    }
}
