using Tavrin.Engine.UI;

/// <summary>
/// The index registry of the hall's loop-scroll lists: data index → the cell last handed out for
/// it, shared by every hall list and read by scripts through UIEvent.TableKey. It lives apart
/// from the list so that the event helpers can read it without depending on the list.
/// Entries stay until the index is handed out again, the cell is removed at an edge or a script
/// deletes it; cells that went back to their pool may still be found here. Main thread only.
/// </summary>
public static class LoopScrollCellRegistry
{
    public static readonly Dictionary<int, RectTransform> Cells = new();
}
