/*
 * Runs one-shot effects and reusable animated objects for scripts, each along its own path. An
 * effect is instanced and registered by Prepare, switched on a frame later by a routine, and
 * reported and destroyed by Finish. An animated object comes from the cache in LoadAnimator, is
 * made ready by Show and restarted by Play, and stays cached afterwards. Routines run on the main
 * component and outlive the call that started them, so they test that their objects are alive
 * after waiting.
 */
using System.Collections;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Lua;

/// <summary>
/// Plays prepared particle effects and animated objects from the asset bundles for scripts
/// (Lua: AnimatorManager): instances them, places them last among their siblings without letting
/// them take touches, watches them with routines on the main component, tells the script when
/// they start and finish, and removes finished effects. Animated objects are cached per key
/// (bundle name + template name) and reused; effects are registered under the same kind of key,
/// the first registration of a key winning. Main thread only.
/// </summary>
public sealed class Tavrin_AnimatorManager
{
    public static Tavrin_AnimatorManager inst = new();

    readonly Dictionary<string, Animator> animators = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries may point to objects destroyed elsewhere, so readers test IsAlive before using one.
    /// </summary>
    readonly Dictionary<string, GameObject> playingEffects = new(StringComparer.Ordinal);

    /// <summary>How long an effect with a looping particle system shows before it counts as done.</summary>
    const float LoopingEffectSeconds = 3f;

    /// <summary>
    /// Gives a bare instance: it is not registered, placed or watched, so IsEffectActive does not
    /// see it and the caller must remove it.
    /// </summary>
    public GameObject LoadEffect(string abName, string effectName) => Instance(abName, effectName);

    /// <summary>
    /// The root is returned still switched off, and startCallback also runs before the watch
    /// switches it on.
    /// </summary>
    public Transform PlayEffect(string abName, string effectName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (key, root) = Prepare(abName, effectName, deactivate: true);
        StartWatch(key, root, completeCallback);
        Call(startCallback, root);
        return root.Transform;
    }

    /// <summary>
    /// Here the caller's waitSeconds alone decides when the effect ends; its particle systems are
    /// not looked at.
    /// </summary>
    public Transform DDZPlayEffect(string abName, string effectName, float waitSeconds, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (key, root) = Prepare(abName, effectName, deactivate: true);
        var depth = root.AddComponent<UIDepth>();
        depth.isUI = false;
        depth.order = 3;
        Main.Inst.StartRoutine(TimedCheck(key, root, waitSeconds, completeCallback));
        Call(startCallback, root);
        return root.Transform;
    }

    /// <summary>
    /// With keepAlive no watch starts, so completeCallback is not called and the object stays until
    /// something else removes it. Without it the usual watch runs, but the root is not hidden
    /// first.
    /// </summary>
    public Transform PlayEffectKeepAlive(string abName, string effectName, LuaFunction? startCallback, LuaFunction? completeCallback, bool keepAlive)
    {
        var (key, root) = Prepare(abName, effectName, deactivate: false);
        if (!keepAlive) StartWatch(key, root, completeCallback);
        Call(startCallback, root);
        return root.Transform;
    }

    /// <summary>
    /// The path is the joined key: bundle "fx" and template "Win" give "fxWin". An empty path asks
    /// about every registered effect. An effect just started by PlayEffect reads false until its
    /// watch switches it on.
    /// </summary>
    public bool IsEffectActive(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            foreach (var root in playingEffects.Values)
                if (EngineObject.IsAlive(root) && root.ActiveSelf) return true;
            return false;
        }
        return playingEffects.TryGetValue(path, out var r) && EngineObject.IsAlive(r) && r.ActiveSelf;
    }

    public Animator? LoadAnimator(string abName, string animatorName)
    {
        // Destroyed animators are dropped before the lookup, so a cached hit is alive; ToList ends
        // the scan before the dictionary is changed.
        var gone = animators.Where(kv => !EngineObject.IsAlive(kv.Value)).Select(kv => kv.Key).ToList();
        foreach (var k in gone) animators.Remove(k);
        string key = abName + animatorName;
        if (animators.TryGetValue(key, out var cached)) return cached;
        var animator = Instance(abName, animatorName).GetComponent<Animator>();
        if (animator is not null) animators[key] = animator;
        return animator;
    }

    /// <summary>
    /// Completion depends on an AnimatorComplete component; without one completeCallback is not
    /// called. The object is reused, so each play replaces the callback of the play before.
    /// </summary>
    public Transform PlayAnimator(string abName, string animatorName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (a, go, group) = Show(abName, animatorName);
        if (go.GetComponent<AnimatorComplete>() is { } complete)
            complete.onComplete = () => Call(completeCallback, EngineObject.IsAlive(a) ? a.GameObject : null);
        return Play(a, animatorName, group, startCallback);
    }

    /// <summary>
    /// Polls the animator's state instead, so the template needs no AnimatorComplete or animation
    /// event.
    /// </summary>
    public Transform PlayAnimator_Complete(string abName, string animatorName, LuaFunction? startCallback, LuaFunction? completeCallback)
    {
        var (a, _, group) = Show(abName, animatorName);
        Main.Inst.StartRoutine(AnimatorIsComplete(a, completeCallback));
        return Play(a, animatorName, group, startCallback);
    }

    /// <summary>The watch that calls completeCallback once the first layer's state has run to its end (not started here).</summary>
    public IEnumerator AnimatorIsComplete(Animator? ani, LuaFunction? completeCallback)
    {
        if (ani is null || completeCallback is null) yield break;
        while (true)
        {
            // An animator destroyed while it is watched has nothing more to report.
            if (!EngineObject.IsAlive(ani)) yield break;
            if (ani.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1)
            {
                Call(completeCallback, ani.GameObject);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Only hides the object under its joined key; it stays cached for the next play. An unknown
    /// key does nothing.
    /// </summary>
    public void StopAnimator(string path)
    {
        if (animators.TryGetValue(path, out var a) && EngineObject.IsAlive(a)) a.GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- steps

    static GameObject Instance(string abName, string name) =>
        Tavrin_ResourceManager.LoadPrefab(abName, name)?.GameObject
        ?? throw new LuaException($"no template '{name}' in bundle '{abName}'");

    (string Key, GameObject Root) Prepare(string abName, string effectName, bool deactivate)
    {
        var root = Instance(abName, effectName);
        string key = abName + effectName;
        playingEffects.TryAdd(key, root);
        // A template that brings its own CanvasGroup keeps that group's touch setting.
        if (root.GetComponent<CanvasGroup>() is null) root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        if (deactivate && root.ActiveSelf) root.SetActive(false);
        root.Transform.SetAsLastSibling();
        return (key, root);
    }

    void StartWatch(string key, GameObject root, LuaFunction? completeCallback)
    {
        var systems = root.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        // One looping system puts the whole effect on the fixed time. All is true for an empty
        // array, so an effect without particle systems goes to ParticlesCheck and counts as
        // stopped at its first test.
        bool allOnce = systems.All(s => EngineObject.IsAlive(s) && !s.Loop);
        Main.Inst.StartRoutine(allOnce
            ? ParticlesCheck(key, systems, root, completeCallback)
            : TimedCheck(key, root, LoopingEffectSeconds, completeCallback));
    }

    IEnumerator ParticlesCheck(string key, ParticleSystem[] systems, GameObject root, LuaFunction? completeCallback)
    {
        yield return null;
        if (!EngineObject.IsAlive(root)) yield break;
        root.SetActive(true);
        // Frames pass between switching on and the first test, so that systems not yet started are
        // not taken for finished ones.
        yield return null;
        while (true)
        {
            yield return null;
            if (!EngineObject.IsAlive(root) || systems.Any(s => !EngineObject.IsAlive(s))) yield break;
            if (systems.All(s => s.IsStopped))
            {
                // Finish alone removes the effect, so without a callback the object stays in place
                // and registered.
                if (completeCallback is not null) Finish(key, root, completeCallback);
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator TimedCheck(string key, GameObject root, float waitSecond, LuaFunction? completeCallback)
    {
        yield return null;
        if (!EngineObject.IsAlive(root)) yield break;
        root.SetActive(true);
        // A wait of 0 or less shows the effect with no end: no callback and no removal.
        if (waitSecond <= 0) yield break;
        yield return new WaitForSeconds(waitSecond);
        if (completeCallback is not null && EngineObject.IsAlive(root)) Finish(key, root, completeCallback);
    }

    void Finish(string key, GameObject root, LuaFunction completeCallback)
    {
        // The callback comes before Destroy so that the script still receives a live object.
        Call(completeCallback, root);
        playingEffects.Remove(key);
        EngineObject.Destroy(root);
    }

    (Animator A, GameObject Go, CanvasGroup? Group) Show(string abName, string animatorName)
    {
        var a = LoadAnimator(abName, animatorName) ?? throw new LuaException($"the template '{animatorName}' of bundle '{abName}' has no animator");
        var go = a.GameObject;
        var group = go.GetComponent<CanvasGroup>();
        // Alpha 0 hides the pose left from an earlier play until RestoreAlpha runs a frame later,
        // after Play has restarted the state.
        if (group is not null) group.Alpha = 0;
        go.SetActive(true);
        go.Transform.SetAsLastSibling();
        return (a, go, group);
    }

    static Transform Play(Animator a, string animatorName, CanvasGroup? group, LuaFunction? startCallback)
    {
        // The state to play must bear the template's name; time 0 restarts it even when a cached
        // animator has already run it.
        a.Play(animatorName, -1, 0f);
        Main.Inst.StartRoutine(RestoreAlpha(group));
        Call(startCallback, a.GameObject);
        return a.Transform;
    }

    static IEnumerator RestoreAlpha(CanvasGroup? group)
    {
        yield return null;
        if (EngineObject.IsAlive(group)) group.Alpha = 1;
    }

    static void Call(LuaFunction? f, GameObject? arg)
    {
        // Tested at the moment of the call, because a script function may have been released while
        // a routine waited.
        if (f is { IsAlive: true }) f.Call(arg);
    }
}
