using Tavrin.Lua;

// Export lines of the presentation toolkit's lists, input helpers and event binding: the event
// and dropdown helpers, pointer and contact delegates, input helpers, the loop-scroll lists with
// their cell sources, and the baccarat list's starter in the module "SG_BJL".
// ---- global module: event binding and dropdowns
[LuaExport(typeof(Tavrin_UIEvent), "")]
[LuaExport(typeof(Tavrin_DropdownUI), "")]
[LuaExport(typeof(CustomDropdown), "")]
// ---- global module: pointer and contact delegates
[LuaExport(typeof(TouchTriggerUtility), "")]
[LuaExport(typeof(CollisionTriggerUtility), "")]
[LuaDelegate(typeof(TouchTriggerUtility.VoidDelegate))]
[LuaDelegate(typeof(CollisionTriggerUtility.VoidDelegate))]
// ---- global module: input helpers
[LuaExport(typeof(DragEx), "")]
[LuaExport(typeof(GuideLayer), "", Hide = ["m_guideMaterial", "centerPos", "radius", "centerX", "centerY", "width", "height", "shape"])]
[LuaExport(typeof(IgnoreRaycast), "")]
[LuaExport(typeof(SortLayerReset), "")]
// ---- global module: loop-scroll lists
[LuaExport(typeof(LoopScrollDataSource), "")]
[LuaExport(typeof(LoopScrollPrefabSource), "")]
[LuaExport(typeof(LoopScrollRectBase), "", Hide = ["GetSize", "GetDimension", "GetVector"])]
[LuaExport(typeof(LoopScrollRect), "", Hide = ["_handle", "_ToPoolObjhandle"])]
[LuaExport(typeof(LoopVerticalScrollRect), "")]
[LuaExport(typeof(LoopHorizontalScrollRect), "")]
[LuaDelegate(typeof(LoopScrollRect.ItemHandle))]
[LuaDelegate(typeof(LoopScrollRect.ToPoolHandle))]
// ---- global module: paging and the recycling scroller
[LuaExport(typeof(UIGridView), "")]
[LuaExport(typeof(UIGridView.Arrangement))]
[LuaExport(typeof(UIGridView.HorizontalAlign))]
[LuaExport(typeof(UIGridView.VerticalAlign))]
[LuaDelegate(typeof(UIGridView.ItemHandle))]
[LuaExport(typeof(ScrollPage), "")]
[LuaExport(typeof(ScrollPageMark), "")]
[LuaDelegate(typeof(ScrollPage.PageChanged))]
[LuaExport(typeof(ScrollViewMove), "", Hide = ["obj", "isMove", "isRight", "isLeft", "isMoving", "moveTime", "distance", "startPosition"])]
[LuaExport(typeof(ScrollerController), "", Hide = ["tempcell", "cellCount"])]
[LuaExport(typeof(CellView), "")]
[LuaExport(typeof(RecyclingScroller), "")]
[LuaExport(typeof(RecyclingScroller.Direction))]
[LuaExport(typeof(IRecyclingScrollerDelegate), "")]
[LuaDelegate(typeof(ScrollerController.ItemHandle))]
[LuaDelegate(typeof(ScrollerController.RecycleHandle))]
[LuaDelegate(typeof(Action<CellView>))]
// ---- global module: effect and animator playback
[LuaExport(typeof(Tavrin_AnimatorManager), "")]
[LuaExport(typeof(AnimatorComplete), "")]
[LuaExport(typeof(GaussBlur), "", Hide = ["WorkingSize"])]
// ---- global module: screen adaptation
[LuaExport(typeof(ScreenScaleFactor), "")]
[LuaExport(typeof(UIDepth), "")]
// ---- the baccarat list's starter
[LuaExport(typeof(SG_BJL.BJL_InitOnStart), "SG_BJL")]
public static partial class LuaBinder
{
}
