-- The text screen: rich text with styles, an inline image and a link; emoji text from the
-- generated emoji atlas with a link of its own; a rolling balance.

local UIKit = require("Common.UIKit")
local GameObject = Engine.GameObject
local Resources = HallFramework.ResourceManager

local TextDemo = {}

TextDemo.RichMarkup = "Welcome, <color=FFCC33FF><b>lucky</b></color> player! Your coins: <res=hall_ui:coin size=1.2>"
  .. "<r><u>Underlined</u>, <d>struck</d>, <i>slanted</i> and <size=36>big</size> text."
  .. "<r>Visit the <url=shop><color=66CCFFFF>shop</color></url> for more."

TextDemo.EmojiMarkup = "Good luck [smile] [heart] [star] [coin] - need <a href=help>help</a>?"

-- Link clicks of the rich text need the camera tagged "UICamera"; the hall has none of its own,
-- so the screen adds one that draws nothing.
local function ensureUICamera()
  if GameObject.FindWithTag("UICamera") ~= nil then return end
  local go = GameObject.New("UICamera")
  go.Tag = "UICamera"
  local cam = go:AddComponent(typeof(Engine.Camera))
  cam.ClearFlags = Engine.CameraClearFlags.Nothing
  cam.CullingMask = 0
end

local function richText(panel)
  local go = UIKit.Child(panel, "Rich")
  local rich = go:AddComponent(typeof(RichText))
  rich.fontSize = 26
  rich.lineHeght = 44
  rich.offCharX = 1
  rich.color = Color.New(0.95, 0.95, 0.98, 1)
  rich.isNeedOutLine = true
  rich.outLineColor = Color32.New(10, 10, 30, 255)
  UIKit.Place(go, 0, 110, 980, 150)
  rich.text = TextDemo.RichMarkup
  rich.onLinkClick = function(arg) TextDemo.status.Value = "Rich text link: " .. arg end
  return rich
end

local function emojiText(panel)
  local go = UIKit.Child(panel, "Emoji")
  local emoji = go:AddComponent(typeof(EmojiText))
  emoji.FontSize = 30
  emoji.Color = UIKit.Colors.text
  emoji.Alignment = Engine.UI.TextAnchor.MiddleCenter
  local atlas = Resources.LoadAsset("hall_ui", "emoji_atlas")
  local material = Engine.Material.New("UI/Default")
  material:SetTexture("_SecondTex", atlas)   -- drawn through the emoji quads' second coordinates
  emoji.Material = material
  emoji.Emoji = Resources.LoadAsset("hall_ui", "emoji_table")
  UIKit.Place(go, 0, -20, 980, 60)
  emoji.Value = TextDemo.EmojiMarkup
  emoji.onHrefClick = function(name) TextDemo.status.Value = "Emoji text link: " .. name end
  return emoji
end

local function balance(panel)
  local _, label = UIKit.Text(panel, "Balance", "0", 40, -120, -120, 400, 60)
  label.Color = UIKit.Colors.accent
  local roller = label.GameObject:AddComponent(typeof(NumberRoller))
  roller._bindText = label
  roller.text = "1000"
  UIKit.Button(panel, "Win", "Win 12,345", 200, -120, 220, 54, function() roller:RollBy(12345, 1.5) end, UIKit.Colors.accent)
  return roller
end

function TextDemo.Build(root, handlers)
  ensureUICamera()
  local panel = UIKit.Panel(root, "TextDemo")
  UIKit.Text(panel, "Title", "Text", 48, 0, 250, 600, 70)
  TextDemo.rich = richText(panel)
  TextDemo.emoji = emojiText(panel)
  TextDemo.roller = balance(panel)
  local _, status = UIKit.Text(panel, "Status", "Click a link", 24, 0, -200, 800, 36)
  TextDemo.status = status
  UIKit.Button(panel, "Back", "Back", 0, -260, 240, 60, handlers.back)
  TextDemo.panel = panel
  return panel
end

return TextDemo
