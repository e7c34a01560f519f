/*
 * Finds the image once at start, then press and release events switch it between 0.4 and full
 * alpha.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Press feedback: dims the image of the child "Num" while its object is pressed.</summary>
public sealed class ImageColor : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Image? img;

    protected override void Start()
    {
        // Overwrites any image assigned earlier; a missing child or image gives null, which throws
        // at the next press or release.
        img = Transform.Find("Num")?.GameObject.GetComponent<Image>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (img is null) throw new InvalidOperationException($"ImageColor on '{Name}': no image on a child named \"Num\"");
        img.Color = new Color(1f, 1f, 1f, 0.4f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (img is null) throw new InvalidOperationException($"ImageColor on '{Name}': no image on a child named \"Num\"");
        // Restores plain opaque white, not a remembered colour.
        img.Color = new Color(1f, 1f, 1f, 1f);
    }
}
