using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>On an animated template: an animation event at the end of its clip calls <see cref="OnComplete"/>, which runs <see cref="onComplete"/>.</summary>
public sealed class AnimatorComplete : Behaviour
{
    public Action? onComplete;

    protected override void OnEnable()
    {
        if (GetComponent<CanvasGroup>() is null) GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
    }

    public void OnComplete() => onComplete?.Invoke();
}
