using Tavrin.Engine;

/// <summary>Marks the image children a <see cref="RichText"/> created, so that it can find and remove them.</summary>
public sealed class RichTextAssetIdentify : Behaviour
{
}
