namespace Tavrin.Engine;

/// <summary>
/// Named render quality levels of one host. The level list is configuration (the shell or a game can
/// replace it); the backend reads <see cref="Level"/> and <see cref="LevelChanged"/> to adjust drawing.
/// </summary>
public sealed class QualityState
{
    private string[] names = { "Low", "Medium", "High" };
    private int level = 2;

    public IReadOnlyList<string> Names => names;

    /// <summary>Replaces the level list; the current level is clamped into it.</summary>
    public void SetNames(IEnumerable<string> levelNames)
    {
        var list = levelNames?.ToArray() ?? throw new ArgumentNullException(nameof(levelNames));
        if (list.Length == 0) throw new ArgumentException("at least one quality level is needed", nameof(levelNames));
        names = list;
        level = System.Math.Clamp(level, 0, names.Length - 1);
    }

    public int Level => level;
    public string LevelName => names[level];

    /// <summary>(level, applyExpensiveChanges).</summary>
    public event Action<int, bool>? LevelChanged;

    /// <summary>Switches level; an index outside the list is clamped into it.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = System.Math.Clamp(index, 0, names.Length - 1);
        if (index == level) return;
        level = index;
        var h = LevelChanged;
        if (h is null) return;
        try { h(index, applyExpensiveChanges); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Quality levels of the current host.</summary>
public static class QualitySettings
{
    private static QualityState State => EngineHost.Current?.QualityState ?? throw new InvalidOperationException("no engine host is current");

    public static string[] Names => State.Names.ToArray();
    public static int GetQualityLevel() => State.Level;
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.SetLevel(index, applyExpensiveChanges);

    /// <summary>The name of the current level.</summary>
    public static string CurrentLevelName => State.LevelName;

    /// <summary>Switches to the first level of that name; false (and no change) when there is none.</summary>
    public static bool SetQualityLevel(string name, bool applyExpensiveChanges = true)
    {
        int i = State.Names.ToList().IndexOf(name ?? "");
        if (i < 0) return false;
        State.SetLevel(i, applyExpensiveChanges);
        return true;
    }

    /// <summary>One level up (no change at the top).</summary>
    public static void IncreaseLevel(bool applyExpensiveChanges = false) => State.SetLevel(State.Level + 1, applyExpensiveChanges);

    /// <summary>One level down (no change at the bottom).</summary>
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => State.SetLevel(State.Level - 1, applyExpensiveChanges);

    /// <summary>Replaces the level list of the current host (the current level is clamped into it).</summary>
    public static void SetNames(string[] names) => State.SetNames(names);
}
