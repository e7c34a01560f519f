using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine;

/// <summary>Calls methods by name on components (messages, delayed calls, routines by name); lookups are cached per type and name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    private static MethodInfo[] Candidates(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.ToArray();
    });

    /// <summary>Picks the overload for an argument: one parameter that accepts it, else none (the argument is dropped).</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, object? arg, out bool passArg)
    {
        passArg = false;
        MethodInfo? noArgs = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArgs ??= m; continue; }
            var pt = ps[0].ParameterType;
            if (arg is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(arg))
            {
                passArg = true;
                return m;
            }
        }
        return noArgs;
    }

    /// <summary>Sends to every component of the object; true when at least one had the method.</summary>
    public static bool Send(GameObject go, string methodName, object? arg)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = Pick(Candidates(c.GetType(), methodName), arg, out bool passArg);
            if (m is null) continue;
            received = true;
            Call(c, m, passArg ? arg : null, passArg);
        }
        return received;
    }

    /// <summary>
    /// Delivers a clip event to every component of the object with a method of its name: the
    /// method gets the event, or its string, float or int parameter, or nothing, by what it takes.
    /// </summary>
    [ThreadStatic] private static object?[]? s_eventArgs;

    public static bool SendAnimationEvent(GameObject go, AnimationEvent e)
    {
        bool received = false;
        var list = go.ComponentList;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            if (c.IsDestroyed) continue;
            var candidates = Candidates(c.GetType(), e.FunctionName);
            if (candidates.Length == 0) continue;
            MethodInfo? chosen = null;
            object? arg = null;
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) { chosen ??= m; continue; }
                var pt = ps[0].ParameterType;
                object? candidate = pt == typeof(AnimationEvent) ? e
                    : pt == typeof(string) ? e.StringParameter
                    : pt == typeof(float) ? e.FloatParameter
                    : pt == typeof(int) ? e.IntParameter
                    : pt.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter
                    : null;
                if (candidate is null) continue;
                chosen = m;
                arg = candidate;
                break;
            }
            if (chosen is null) continue;
            received = true;
            if (arg is null) Call(c, chosen, null, false);
            else
            {
                // One reused argument array: clip events fire every loop of many animators.
                var args = s_eventArgs ??= new object?[1];
                args[0] = arg;
                try { chosen.Invoke(c, args); }
                catch (TargetInvocationException x) when (x.InnerException is not null) { Debug.LogException(x.InnerException); }
                catch (Exception x) { Debug.LogException(x); }
                finally { args[0] = null; }
            }
            if (go.IsDestroyed) break;
        }
        return received;
    }

    /// <summary>
    /// Sends a physics contact message to the components of the object: a method taking the
    /// argument's type gets it, a parameterless one is called without. Walks the live component
    /// list by index and reuses <paramref name="scratch"/>, so a steady stream of contacts
    /// allocates nothing.
    /// </summary>
    public static void SendContact(GameObject go, string methodName, object arg, object?[] scratch)
    {
        var list = go.ComponentList;
        var argType = arg.GetType();
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            if (c.IsDestroyed) continue;
            var (m, passArg) = contactTargets.GetOrAdd((c.GetType(), methodName, argType), static key =>
            {
                var chosen = Pick(Candidates(key.Item1, key.Item2), key.Item3, out bool pass);
                return (chosen, pass);
            });
            if (m is null) continue;
            try
            {
                if (passArg) { scratch[0] = arg; m.Invoke(c, scratch); scratch[0] = null; }
                else m.Invoke(c, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null) { Debug.LogException(e.InnerException); }
            catch (Exception e) { Debug.LogException(e); }
            if (go.IsDestroyed) return;
        }
    }

    /// <summary>The handler of a contact message per component type, name and argument type (found once: looking at parameters allocates).</summary>
    private static readonly ConcurrentDictionary<(Type, string, Type), (MethodInfo? Method, bool PassArg)> contactTargets = new();

    /// <summary>Picks the overload for an argument of a known type (see <see cref="Pick(MethodInfo[], object?, out bool)"/>).</summary>
    private static MethodInfo? Pick(MethodInfo[] candidates, Type argType, out bool passArg)
    {
        passArg = false;
        MethodInfo? noArgs = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArgs ??= m; continue; }
            if (ps[0].ParameterType.IsAssignableFrom(argType)) { passArg = true; return m; }
        }
        return noArgs;
    }

    /// <summary>Calls a parameterless method by name; false when there is none.</summary>
    public static bool CallNoArgs(Component c, string methodName)
    {
        var m = Candidates(c.GetType(), methodName).FirstOrDefault(x => x.GetParameters().Length == 0);
        if (m is null) return false;
        Call(c, m, null, false);
        return true;
    }

    public static bool HasNoArgsMethod(Type type, string methodName)
        => Candidates(type, methodName).Any(x => x.GetParameters().Length == 0);

    /// <summary>Calls a method returning IEnumerator (with or without the argument); null when there is none.</summary>
    public static IEnumerator? CallForEnumerator(Component c, string methodName, object? arg)
    {
        var candidates = Candidates(c.GetType(), methodName).Where(m => typeof(IEnumerator).IsAssignableFrom(m.ReturnType)).ToArray();
        var m = Pick(candidates, arg, out bool passArg);
        if (m is null) return null;
        try
        {
            return (IEnumerator?)m.Invoke(c, passArg ? new[] { arg } : null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException);
            return null;
        }
    }

    private static void Call(Component target, MethodInfo m, object? arg, bool passArg)
    {
        try
        {
            var result = m.Invoke(target, passArg ? new[] { arg } : null);
            // A message handler written as a routine runs as one, like a routine started by name.
            if (result is IEnumerator e && target is Behaviour b && b.IsActiveAndEnabled) b.StartRoutine(e);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
