using Tavrin.Engine;

namespace HallFramework;

// The member of Util that reaches the platform bridge of the first scene.
public static partial class Util
{
    /// <summary>Asks the platform bridge to put the text on the clipboard.</summary>
    public static void CopyToClipboard(string input)
    {
        Debug.Log("Util.CopyToClipboard");
        var bridge = AndroidSDKManager.Instance ?? throw new InvalidOperationException("CopyToClipboard: the scene holds no AndroidSDKManager");
        bridge.CopyToClipboard(input);
    }
}
