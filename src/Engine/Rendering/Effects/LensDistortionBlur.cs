namespace Tavrin.Engine;

/// <summary>
/// Bends the picture like a wide lens and blurs it along the bend: a point at offset p from the
/// centre (r = |p|) is read from p · (1 + <see cref="Distortion"/> r² + <see cref="CubicDistortion"/> r³)
/// · <see cref="Scale"/>, averaged over a few samples between that point and p (more samples for
/// higher presets).
/// </summary>
public sealed class LensDistortionBlur : ImageEffect
{
    public enum QualityPreset { Low = 0, Medium = 1, High = 2, Custom = 3 }

    [SerializeField] private QualityPreset preset = QualityPreset.Medium;
    [SerializeField] private int samples = 10;
    [SerializeField] private float distortion = 0.2f;
    [SerializeField] private float cubicDistortion = 0.6f;
    [SerializeField] private float scale = 0.8f;

    protected override string DefaultShaderName => "Hidden/LensDistortionBlur";

    public QualityPreset Preset { get => preset; set => preset = value; }
    /// <summary>Samples of the Custom preset (2..32).</summary>
    public int Samples { get => samples; set => samples = Math.Clamp(value, 2, 32); }
    public float Distortion { get => distortion; set => distortion = float.IsFinite(value) ? value : 0f; }
    public float CubicDistortion { get => cubicDistortion; set => cubicDistortion = float.IsFinite(value) ? value : 0f; }
    public float Scale { get => scale; set => scale = float.IsFinite(value) && value > 0 ? value : 1f; }

    /// <summary>Samples of the current preset: 4 low, 8 medium, 12 high, or the custom count.</summary>
    public int SampleCount => Preset switch { QualityPreset.Low => 4, QualityPreset.Medium => 8, QualityPreset.High => 12, _ => Samples };

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination, ImageEffectContext context)
    {
        var m = EffectMaterial;
        m.SetVector("_Params", new Vector4(Distortion, CubicDistortion, Scale, 0));
        m.SetInt("_Samples", SampleCount);
        context.Blit(source, destination, m);
    }
}
