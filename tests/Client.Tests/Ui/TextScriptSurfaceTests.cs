/*
 * Drives the text widgets from Lua through a started script host and reads the outcome from both
 * sides. Scripts create the objects and leave results in Lua globals; the tests fetch those with
 * "return ..." and check them, or call a stored handler from C# and look at what the script
 * recorded. Lua numbers arrive as doubles, hence the 1.0 and 100.0 in the assertions.
 */
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Client.Tests.Ui;

/// <summary>The text widgets as scripts see them, through the started script host.</summary>
[Collection(HostCollection.Name)]
public sealed class TextScriptSurfaceTests
{
    [Fact]
    public void Scripts_drive_a_rich_text_and_receive_link_clicks()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString(@"
            local go = Engine.GameObject.New('Rich')
            go:AddComponent(typeof(Engine.UI.RectTransform))
            rich = go:AddComponent(typeof(RichText))
            rich.fontSize = 0
            rich.maxChars = -4
            rich.maxChars = 100
            rich.isNeedOutLine = true
            rich.alignment = Engine.UI.TextAnchor.MiddleCenter
            rich.text = '<url=shop>Buy</url>'
            rich.onLinkClick = function(arg) clicked = arg end
            sizeSeen, charsSeen = rich.fontSize, rich.maxChars");
        // The size of 0 was raised to 1 by the setter. In the next check the rejected -4 must not
        // keep the later 100 from being taken.
        Assert.Equal(1.0, lua.DoString("return sizeSeen")[0]);
        Assert.Equal(100.0, lua.DoString("return charsSeen")[0]);
        var rich = (RichText)lua.DoString("return rich")[0]!;
        Assert.Equal("<url=shop>Buy</url>", rich.text);
        Assert.Equal(TextAnchor.MiddleCenter, rich.alignment);
        Assert.NotNull(rich.onLinkClick);
        // Calls the Lua function through the delegate it was converted to; the script's global
        // then holds the argument.
        rich.onLinkClick!("shop");
        Assert.Equal("shop", lua.DoString("return clicked")[0]);
        Assert.True((bool)lua.DoString("return rich.preferredWidth >= 0 and rich.flexibleWidth == -1 and rich.minHeight == 0")[0]!);
    }

    [Fact]
    public void The_link_handler_constructor_passes_the_self_table_first()
    {
        using var h = HostHarness.StartedHall(out var lua);
        // The delegate takes one string while the Lua function takes two arguments; the
        // constructor binds owner as the first. Calling it with "gold" therefore yields
        // "panel:gold".
        lua.DoString(@"
            local owner = { name = 'panel' }
            handler = RichTextDelegateUtil.StringDelegate(function(self, arg) got = self.name .. ':' .. arg end, owner)");
        var handler = (RichTextDelegateUtil.StringDelegate)lua.DoString("return handler")[0]!;
        handler("gold");
        Assert.Equal("panel:gold", lua.DoString("return got")[0]);
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("RichTextDelegateUtil.StringDelegate(42)"));
        Assert.Contains("function", error.Message);
    }

    [Fact]
    public void Scripts_roll_numbers()
    {
        using var h = HostHarness.StartedHall(out var lua);
        lua.DoString(@"
            local go = Engine.GameObject.New('Coins')
            go:AddComponent(typeof(Engine.UI.RectTransform))
            label = go:AddComponent(typeof(Engine.UI.Text))
            roller = go:AddComponent(typeof(NumberRoller))
            roller._useSplit = false
            roller.text = '10'
            roller:RollBy(20, 0.5)
            final = roller:GetFinalNum()");
        // The final number, 10 + 20, is known at once, before any frame has moved the label.
        Assert.Equal(30.0, lua.DoString("return final")[0]);
        // The roll of 0.5 s needs 15 frames of 1/30 s, so 20 leave a margin.
        h.Steps(20);
        Assert.Equal("30", lua.DoString("return label.Value")[0]);
        Assert.Equal(3.0, lua.DoString("return roller._useUnitConfig.Count")[0]);
        var err = Assert.ThrowsAny<Exception>(() => lua.DoString("roller._useSplit = true roller.text = 'x1'"));
        Assert.Contains("'x1'", err.Message);   // the integer reader's error reaches the script
    }
}
