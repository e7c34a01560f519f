using Tavrin.Lua;

// ---- global module: the text widgets (rich text, rolling numbers)
[LuaExport(typeof(RichText), "")]
[LuaExport(typeof(NumberRoller), "")]
[LuaExport(typeof(NumberRoller_UnitConfig), "")]
// Emoji text: scripts build it in code (the demo hall's text screen); in scenes it comes with the object.
[LuaExport(typeof(EmojiText), "")]
// ---- delegate-only module named after the rich text's handler class
[LuaDelegate(typeof(RichTextDelegateUtil.StringDelegate), "RichTextDelegateUtil")]
public static partial class LuaBinder
{
}
