using Tavrin.Engine;

/// <summary>The device facade the start-up talks to.</summary>
public static class Client
{
    /// <summary>
    /// Initialises the platform bridge through its scene instance. A first scene without the
    /// bridge is reported and the start goes on, so a scene mistake does not stop the client.
    /// </summary>
    public static void Init()
    {
        var bridge = AndroidSDKManager.Instance;
        if (bridge == null)
        {
            Debug.LogError("Client.Init: the scene holds no AndroidSDKManager; the platform bridge is not started");
            return;
        }
        bridge.Init();
    }
}
