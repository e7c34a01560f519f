using System.Text;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;
using Tavrin.Engine.UI.Gui;

/// <summary>
/// Debug overlay: lists by type the host objects the Lua state still references (by default only
/// those whose engine object is already destroyed, that is leaked references), with a button
/// that forces a full memory clean-up. Nothing is drawn while the list is empty.
/// </summary>
public sealed class LuaCSRefDisplay : GuiBehaviour
{
    /// <summary>Count only referenced objects that are already destroyed.</summary>
    public bool CheckDestoryOnly = true;

    /// <summary>One type and how many referenced objects it has.</summary>
    public sealed class ObjTypeCount
    {
        public ObjTypeCount(Type objType, int objCount)
        {
            this.objType = objType;
            this.objCount = objCount;
        }

        public readonly Type objType;
        public int objCount;
    }

    /// <summary>The referenced objects by exact type, most numerous first.</summary>
    public List<ObjTypeCount> GetTypeCountList()
    {
        var list = new List<ObjTypeCount>();
        var state = LuaManager.inst?.lua;
        if (state == null || state.IsDisposed)
            return list;
        var table = state.Objects;
        // The table hands objects out by index (0 is never used); every live one is found once
        // the count is reached. The cap only guards against a table that miscounts.
        const int MaxIndex = 1 << 22;
        for (int i = 1, seen = 0; seen < table.Count && i < MaxIndex; i++)
        {
            var o = table.Get(i);
            if (o == null)
                continue;
            seen++;
            if (CheckDestoryOnly && !(o is EngineObject e && !EngineObject.IsAlive(e)))
                continue;
            var entry = list.Find(x => x.objType == o.GetType());
            if (entry != null)
                entry.objCount++;
            else
                list.Add(new ObjTypeCount(o.GetType(), 1));
        }
        list.Sort((a, b) => b.objCount.CompareTo(a.objCount));
        return list;
    }

    /// <summary>The overlay's text: "type : count" lines; empty when nothing is counted.</summary>
    public string BuildText()
    {
        var sb = new StringBuilder();
        foreach (var entry in GetTypeCountList())
            sb.Append(entry.objType.FullName).Append(" : ").Append(entry.objCount).Append('\n');
        return sb.ToString();
    }

    /// <summary>The draw step, run by the engine's GUI pass every frame.</summary>
    public override void OnGUI()
    {
        var text = BuildText();
        if (text.Length == 0)
            return;
        Gui.DrawTexture(new Rect(0, 0, 1000, 1000), null);
        Gui.Color = Color.Black;
        Gui.Label(new Rect(0, 0, 10000, 10000), text);
        Gui.Color = Color.White;
        if (Gui.Button(new Rect(0, 300, 100, 40), "GC"))
            Util.ClearMemory();
    }
}
