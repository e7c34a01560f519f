using HallFramework;
using Tavrin.Engine;

/// <summary>
/// Builds the client's first scene on a host: the splash component with the main objects it
/// switches on (the main component and the script host), and the platform components that the
/// start-up and the scripts talk to (bridge, crash report start-up, screen capture). The executable calls this once after creating the
/// host with the install folder as its data and streaming folders and the writable root as its
/// persistent folder.
/// </summary>
public static class HallClient
{
    /// <summary>Creates the first scene; returns the splash component.</summary>
    public static lanch CreateFirstScene(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        StartFailure.Reset();

        var bridge = new GameObject("AndroidSDKManager");
        bridge.AddComponent<AndroidSDKManager>();
        bridge.AddComponent<BuglyBeh>();
        bridge.AddComponent<CaptureScreenUtil>();
        bridge.AddComponent<FirebaseManager>();   // cloud services: push token and messages, opening link

        var main = new GameObject("Main");
        main.SetActive(false);
        main.AddComponent<Main>();
        main.AddComponent<DownloadFile>();   // idle time-outs and quit clean-up of resumable downloads

        var gameManager = new GameObject("GameManager");
        gameManager.SetActive(false);
        gameManager.AddComponent<LuaManager>();
        gameManager.AddComponent<XcodeSDKManager>();   // the iOS host delivers its answers to "GameManager"

        var mainPic = new GameObject("MainPic");
        mainPic.SetActive(false);
        var fadeBg = new GameObject("FadeBg");

        var splash = new GameObject("lanch").AddComponent<lanch>();
        splash.Main = main;
        splash.MainPic = mainPic;
        splash.GameManager = gameManager;
        splash.FadeBg = fadeBg;
        return splash;
    }
}
