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

-- Screens that show what the host offers scripts: a button each, calling handlers[handler],
-- playing a game-module entry of its own, or opening a hall screen script (its Open(root)).
Lobby.Demos = {
  { name = "Text", handler = "text" },
  { name = "Pools", play = { game = "Hall", path = "Hall", title = "Pool Demo", entry = "PoolDemo" } },
  { name = "3D", play = { game = "Hall", path = "Hall", title = "3D", entry = "Scene3DMain" } },
  { name = "Mesh", play = { game = "Hall", path = "Hall", title = "Mesh LOD", entry = "MeshReduceMain" } },
  { name = "Sim", screen = "Screens.SimDemo" },
  { name = "Device", screen = "Screens.DeviceDemo" },
}

function Lobby.Build(root, handlers)
  local panel = UIKit.Panel(root, "Lobby")
  -- The top bar: the greeting at the top-left corner, the buttons at the top-right one.
  local _, hello = UIKit.Text(panel, "Hello", "", 28, 24, -24, 280, 54, Engine.UI.TextAnchor.MiddleLeft, 0, 1)
  UIKit.Button(panel, "Settings", "Settings", -134, -24, 150, 54, handlers.settings, nil, 1, 1)
  UIKit.Button(panel, "Log", "Log", -24, -24, 96, 54, handlers.log, UIKit.Colors.muted, 1, 1)
  -- The host's demo screens, in rows of five along the bottom edge (five fit the narrowest window).
  local perRow = 5
  local rows = math.ceil(#Lobby.Demos / perRow)
  local _, status = UIKit.Text(panel, "Status", "Choose a game", 24, 0, 84 + (rows - 1) * 56, 600, 36, nil, 0.5, 0)
  for i, d in ipairs(Lobby.Demos) do
    local open = d.screen and function() require(d.screen).Open(root) end
      or d.play and function() handlers.play(d.play) end or handlers[d.handler]
    local col, row = (i - 1) % perRow, math.floor((i - 1) / perRow)
    UIKit.Button(panel, d.name, d.name, 24 + col * 124, 24 + (rows - 1 - row) * 56, 116, 48, open, UIKit.Colors.muted, 0, 0)
  end
  for i, m in ipairs(Lobby.Modules) do
    local x = (i - 2) * 210
    local sprite = HallFramework.ResourceManager.LoadAssetSprite("hall_ui", m.icon)
    local tile = UIKit.Image(panel, "Tile_" .. m.game, UIKit.Colors.dark)
    UIKit.Place(tile, x, 10, 200, 300)
    local icon = UIKit.Image(tile, "Icon", Color.New(1, 1, 1, m.installed and 1 or 0.35), sprite)
    UIKit.Place(icon, 0, 50, 150, 150)
    UIKit.Text(tile, "Title", m.title, 26, 0, -62, 190, 40)
    if m.installed then
      UIKit.Button(tile, "Play", "Play", 0, -112, 160, 48, function() handlers.play(m) end, UIKit.Colors.accent)
    else
      UIKit.Text(tile, "Soon", "Coming soon", 20, 0, -112, 190, 40)
    end
  end
  Lobby.panel, Lobby.hello, Lobby.status = panel, hello, status
  return panel
end

function Lobby.Greet(name)
  if Lobby.hello ~= nil then Lobby.hello.Value = "Hello, " .. name end
end

return Lobby
