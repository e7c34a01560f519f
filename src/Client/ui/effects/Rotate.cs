using Tavrin.Engine;

/// <summary>Spins its node about the vertical axis at 100 degrees per second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100;
        Transform.EulerAngles = angle;
    }
}
