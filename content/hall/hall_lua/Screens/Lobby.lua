-- The lobby: the game modules with their icons, and the way to settings and the log panel.

local UIKit = require("Common.UIKit")

local Lobby = {}

-- The modules this hall knows. The one shipped inside the install content is the module
-- folder "Hall" (its list is released with the hall); the others are not installed.
Lobby.Modules = {
  { game = "Hall", path = "Hall", title = "Lucky Dice", icon = "dice_icon", entry = "DiceMain", installed = true },
  { game = "Fish", path = "Fish", title = "Deep Sea", icon = "fish_icon", installed = false },
  { game = "Slots", path = "Slots", title = "Five Reels", icon = "slots_icon", installed = false },
}

function Lobby.Build(root, handlers)
  local panel = UIKit.Panel(root, "Lobby")
  local _, hello = UIKit.Text(panel, "Hello", "", 34, -250, 260, 600, 50, Engine.UI.TextAnchor.MiddleLeft)
  UIKit.Button(panel, "Settings", "Settings", 330, 260, 180, 54, handlers.settings)
  UIKit.Button(panel, "Log", "Log", 480, 260, 100, 54, handlers.log, UIKit.Colors.muted)
  UIKit.Button(panel, "SimDemo", "Physics & FX", 150, 260, 180, 54, function() require("Screens.SimDemo").Open(root) end, UIKit.Colors.muted)
  local _, status = UIKit.Text(panel, "Status", "Choose a game", 24, 0, -270, 800, 36)
  for i, m in ipairs(Lobby.Modules) do
    local x = (i - 2) * 300
    local sprite = HallFramework.ResourceManager.LoadAssetSprite("hall_ui", m.icon)
    local tile = UIKit.Image(panel, "Tile_" .. m.game, UIKit.Colors.dark)
    UIKit.Place(tile, x, 20, 260, 320)
    local icon = UIKit.Image(tile, "Icon", Color.New(1, 1, 1, m.installed and 1 or 0.35), sprite)
    UIKit.Place(icon, 0, 40, 180, 180)
    UIKit.Text(tile, "Title", m.title, 28, 0, -80, 240, 40)
    if m.installed then
      UIKit.Button(tile, "Play", "Play", 0, -130, 180, 48, function() handlers.play(m) end, UIKit.Colors.accent)
    else
      UIKit.Text(tile, "Soon", "Coming soon", 22, 0, -130, 240, 40)
    end
  end
  Lobby.panel, Lobby.hello, Lobby.status = panel, hello, status
  return panel
end

function Lobby.Greet(name)
  if Lobby.hello ~= nil then Lobby.hello.Value = "Hello, " .. name end
end

return Lobby
