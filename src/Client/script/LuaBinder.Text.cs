using Tavrin.Lua;

// ---- global module: the text widgets (rich text, rolling numbers)
// The layout records (lines, parsed text, loaded images) are for host code and tests.
[LuaExport(typeof(RichText), "", Hide = ["Lines", "ParsedText", "AssetDataDict"])]
[LuaExport(typeof(NumberRoller), "")]
[LuaExport(typeof(NumberRoller_UnitConfig), "")]
// Emoji text: scripts build it in code (the demo hall's text screen); in scenes it comes with the object.
[LuaExport(typeof(EmojiText), "", Hide = ["OutputText", "HrefInfos", "Index", "ReadTable"])]
// ---- delegate-only module named after the rich text's handler class
[LuaDelegate(typeof(RichTextDelegateUtil.StringDelegate), "RichTextDelegateUtil")]
public static partial class LuaBinder
{
}
