using System.Collections;
using Tavrin.Engine;

namespace HallFramework;

/// <summary>Scene switching for scripts, at once or over several frames, with a callback once the new scene is in place.</summary>
public static class Tavrin_SceneManager
{
    private static string _curSceneName = "";

    /// <summary>
    /// Switches to sceneName. The callback runs one frame after the switch has started (isAsync
    /// false) or one frame after the asynchronous load has finished (isAsync true); the waiting
    /// routine runs on the main component, which survives the switch.
    /// </summary>
    public static void ChangeScene(string sceneName, bool isAsync, Action? callback)
    {
        _curSceneName = sceneName ?? "";
        if (isAsync)
        {
            Main.Inst.StartRoutine(LoadAsync(_curSceneName, callback));
            return;
        }
        SceneLoader.LoadScene(_curSceneName);
        Main.Inst.StartRoutine(CallNextFrame(callback));
    }

    /// <summary>The scene last asked for, or the engine's active scene before the first request.</summary>
    public static string GetCurSceneName() =>
        _curSceneName.Length > 0 ? _curSceneName : EngineHost.Current?.Scenes.ActiveScene.Name ?? "";

    private static IEnumerator LoadAsync(string sceneName, Action? callback)
    {
        yield return SceneLoader.LoadSceneAsync(sceneName);
        yield return null;
        callback?.Invoke();
    }

    private static IEnumerator CallNextFrame(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }
}
