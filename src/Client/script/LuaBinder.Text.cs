using Tavrin.Lua;

// ---- global module: the text widgets (rich text, rolling numbers)
[LuaExport(typeof(RichText), "")]
[LuaExport(typeof(NumberRoller), "")]
[LuaExport(typeof(NumberRoller_UnitConfig), "")]
// ---- delegate-only module named after the rich text's handler class
[LuaDelegate(typeof(RichTextDelegateUtil.StringDelegate), "RichTextDelegateUtil")]
public static partial class LuaBinder
{
}
