using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;
using Tavrin.Tween;

/// <summary>
/// One-call helpers for scripts (Lua: ActionManager): fire-and-forget tweens that report their end,
/// pausing an object's tweens, the fade-in of a named panel under the main component, button
/// switches, the battery level and a vibration. Its tweens are not handed to the script, take the
/// duration as given and keep the tween engine's default ease. No state of its own; main thread only.
/// </summary>
public sealed class Tavrin_ActionManager
{
    /// <summary>The instance scripts use.</summary>
    public static Tavrin_ActionManager inst = new();

    /// <summary>
    /// UIFadeOut(outUiName, dTime [, rpCallback]): calls rpCallback first, then blanks every active
    /// graphic of the panel at the path under the main component and fades it back in to a rendering
    /// alpha of 1.5 over dTime (unscaled), and switches its animated parts off.
    /// </summary>
    public void UIFadeOut(params object?[] args)
    {
        if (args is not { Length: 2 or 3 } || args[0] is not string name || args[1] is not double seconds
            || (args.Length == 3 && args[2] is not (null or LuaFunction)))
            throw new LuaException("invalid arguments to method: Tavrin_ActionManager.UIFadeOut");
        var callback = args.Length == 3 ? args[2] as LuaFunction : null;
        UIFadeOut(name, (float)seconds, callback is null ? null : () => CallNoArgs(callback));
    }

    [LuaHide]
    public void UIFadeOut(string outUiName, float dTime, Action? rpCallback)
    {
        rpCallback?.Invoke();
        var main = Main.Inst;
        var panel = EngineObject.IsAlive(main) ? main.Transform.Find(outUiName) : null;
        if (panel is null) throw new LuaException($"UIFadeOut: no panel '{outUiName}' under the main object");
        var parts = panel.GameObject.GetComponentsInChildren<Component>();
        foreach (var c in parts) FadePart(c, 0f, 0.00001f);
        foreach (var c in parts) FadePart(c, 1.5f, dTime);
    }

    /// <summary>Pauses every running tween whose target is obj.</summary>
    public void Pause(Transform? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        Tweens.Pause(obj);
    }

    /// <summary>Tweens obj's local position to dstPos over dTime; callback (no arguments) when it completes.</summary>
    public void MoveTo(Transform? obj, Vector3 dstPos, float dTime, LuaFunction? callback)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj.TweenLocalPosition(dstPos, dTime).OnComplete(Done(callback));
    }

    public void ScaleTo(Transform? obj, Vector3 scale, float dTime, LuaFunction? callback)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj.TweenScale(scale, dTime).OnComplete(Done(callback));
    }

    /// <summary>
    /// Tweens the colour alpha of obj's first UI graphic towards the integer opacity itself (not
    /// divided by 255: 0 is clear, 1 and above fully opaque). Without a graphic the callback still
    /// comes after dTime.
    /// </summary>
    public void FadeTo(Transform? obj, int opacity, float dTime, LuaFunction? callback)
    {
        if (!EngineObject.IsAlive(obj)) return;
        var graphic = obj.GameObject.GetComponent<Graphic>();
        if (graphic is null)
        {
            Debug.LogWarning($"ActionManager.FadeTo: '{obj.Name}' has no UI graphic; nothing fades");
            Tweens.Delay(dTime, Done(callback));
            return;
        }
        graphic.TweenAlpha(opacity, dTime).OnComplete(Done(callback));
    }

    /// <summary>Turns obj by the Euler angles around its own axes over dTime.</summary>
    public void RotateTo(Transform? obj, Vector3 angle, float dTime, LuaFunction? callback)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj.TweenLocalRotation(angle, dTime, RotateMode.LocalAxisAdd).OnComplete(Done(callback));
    }

    /// <summary>Sets the whole colour of img.</summary>
    public void SetAlpha(Image img, float r, float g, float b, float a)
    {
        if (!EngineObject.IsAlive(img)) throw new LuaException("SetAlpha: the image is missing");
        img.Color = new Color(r, g, b, a);
    }

    /// <summary>SetBtnEnable(tf [, b]): the button on tf becomes interactable (b, default true) or not.</summary>
    public void SetBtnEnable(params object?[] args)
    {
        var (tf, on) = ButtonArgs(args, "SetBtnEnable");
        SetBtnEnable(tf, on);
    }

    [LuaHide]
    public void SetBtnEnable(Transform? tf, bool b)
    {
        if (EngineObject.IsAlive(tf) && tf.GameObject.GetComponent<Button>() is { } button) button.Interactable = b;
    }

    /// <summary>The battery level, 1 meaning full (a failed reading on Android gives -0.01).</summary>
    public float GetBattery()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.IPhonePlayer:
                return XcodeSDKManager.instance?.GetMoblieBattery() ?? 1f;
            case RuntimePlatform.Android:
                return AndroidNative.BatteryLevel() * 0.01f;
            default:
                return 1f;
        }
    }

    /// <summary>SetBtnCompEnable(tf [, b]): the button component on tf is enabled (b, default true) or disabled.</summary>
    public void SetBtnCompEnable(params object?[] args)
    {
        var (tf, on) = ButtonArgs(args, "SetBtnCompEnable");
        SetBtnCompEnable(tf, on);
    }

    [LuaHide]
    public void SetBtnCompEnable(Transform? tf, bool b)
    {
        if (EngineObject.IsAlive(tf) && tf.GameObject.GetComponent<Button>() is { } button) button.Enabled = b;
    }

    /// <summary>One device vibration.</summary>
    public void PlayShakeEff() => Util.Vibrate();

    public override string ToString() => "ActionManager";

    // ----- helpers -----

    private static (Transform? Tf, bool On) ButtonArgs(object?[]? args, string method)
    {
        if (args is not { Length: 1 or 2 } || args[0] is not (null or Transform) || (args.Length == 2 && args[1] is not bool))
            throw new LuaException("invalid arguments to method: Tavrin_ActionManager." + method);
        return ((Transform?)args[0], args.Length != 2 || (bool)args[1]!);
    }

    private static void FadePart(Component c, float alpha, float seconds)
    {
        if (c is Graphic g) g.CrossFadeAlpha(alpha, seconds, true);
        else if (c is Animator) c.GameObject.SetActive(false);
    }

    private static TweenCallback? Done(LuaFunction? callback) => callback is null ? null : () => CallNoArgs(callback);

    private static void CallNoArgs(LuaFunction fn)
    {
        if (!fn.IsAlive) return;
        using var call = fn.BeginPCall();
        call.PCall(0);
    }
}
