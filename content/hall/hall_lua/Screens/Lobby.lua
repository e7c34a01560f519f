-- The lobby: the game modules with their icons, and the way to settings and the log panel.

local UIKit = require("Common.UIKit")

local Lobby = {}

-- The modules this hall knows. The one shipped inside the install content is the module
-- folder "Hall" (its list is released with the hall); the others are not installed.
Lobby.Modules = {
  { index = 0, game = "Hall", path = "Hall", title = "Lucky Dice", icon = "dice_icon", entry = "DiceMain", installed = true },
  { index = 1, game = "Fish", path = "Fish", title = "Deep Sea", icon = "fish_icon", installed = false },
  { index = 2, game = "Slots", path = "Slots", title = "Five Reels", icon = "slots_icon", installed = false },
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
  Lobby.BuildBanner(panel)
  Lobby.BuildModules(panel, handlers)
  Lobby.panel, Lobby.hello, Lobby.status = panel, hello, status
  return panel
end

-- The news banner: a page view of its own that snaps to a page after each swipe, with a marker
-- per page below it.
Lobby.News = { "Daily bonus: 100 coins", "Tournament tonight at 20:00", "Coming soon: Deep Sea" }

function Lobby.BuildBanner(panel)
  local banner, _ = UIKit.Image(panel, "Banner", UIKit.Colors.dark)
  UIKit.Place(banner, 0, 200, 420, 56)
  banner:AddComponent(typeof(Engine.UI.RectMask2D))
  local content = UIKit.Child(banner, "Content")
  local crt = UIKit.Place(content, 0, 0, 420 * #Lobby.News, 56, 0, 0.5)
  for i, text in ipairs(Lobby.News) do
    local page = UIKit.Child(content, "Page" .. i)
    UIKit.Place(page, (i - 1) * 420, 0, 420, 56, 0, 0.5)
    local _, label = UIKit.Text(page, "Text", text, 22, 0, 0, 400, 56)
    label.Color = UIKit.Colors.accent
  end
  local scroll = banner:AddComponent(typeof(Engine.UI.ScrollRect))
  scroll.Content = crt
  scroll.Vertical = false
  scroll.Movement = Engine.UI.ScrollRect.MovementType.Clamped
  local pages = banner:AddComponent(typeof(ScrollPage))
  pages.OnPageChanged = function(count, index) Lobby.page = index end
  Lobby.banner, Lobby.pages = scroll, pages
end

-- The game modules: a loop-scroll list whose tiles come from the hall pool of "module_tile"
-- (bundle "hall_ui"); the item callback names each tile by its index and dresses it for its
-- module, building the tile's parts the first time a pooled tile is used.
function Lobby.BuildModules(panel, handlers)
  local view = UIKit.Child(panel, "Modules")
  UIKit.Place(view, 0, 10, 630, 300)
  view:AddComponent(typeof(Engine.UI.RectMask2D))
  local content = UIKit.Child(view, "Content")
  local crt = UIKit.Place(content, 0, 0, 0, 300, 0, 0.5)
  crt.AnchorMin = Vector2.New(0, 0)
  crt.AnchorMax = Vector2.New(0, 1)
  crt.SizeDelta = Vector2.New(0, 0)
  local row = content:AddComponent(typeof(Engine.UI.HorizontalLayoutGroup))
  row.Spacing = 15
  row.ChildForceExpandWidth = false
  row.ChildForceExpandHeight = false
  local fitter = content:AddComponent(typeof(Engine.UI.ContentSizeFitter))
  fitter.HorizontalFit = Engine.UI.ContentSizeFitter.FitMode.PreferredSize
  local list = view:AddComponent(typeof(LoopHorizontalScrollRect))
  list.Content = crt
  list.Vertical = false
  list.BundleName = "hall_ui"
  list.prefabSource.prefabName = "module_tile"
  list.totalCount = #Lobby.Modules
  list:AddChangeItemListener(function(cell, index) Lobby.DressTile(cell, Lobby.Modules[index + 1], handlers) end)
  Lobby.modules = list
  -- Without the tile template (a damaged "hall_ui" bundle) the lobby still opens, without tiles.
  local ok, why = pcall(function() list:RefillCells(0) end)
  if not ok then
    HallFramework.Util.LogWarning("the game tiles cannot be shown: " .. tostring(why))
    UIKit.Text(view, "NoGames", "The games cannot be shown", 24, 0, 0, 600, 40)
  end
end

function Lobby.DressTile(cell, m, handlers)
  local tile = cell.GameObject
  tile.Name = tostring(m.index or 0)
  local parts = Lobby.tileParts[tile]
  if parts == nil then
    tile:GetComponent(typeof(Engine.UI.Image)).Color = UIKit.Colors.dark
    local icon, image = UIKit.Image(tile, "Icon", Color.New(1, 1, 1, 1))
    UIKit.Place(icon, 0, 50, 150, 150)
    local _, title = UIKit.Text(tile, "Title", "", 26, 0, -62, 190, 40)
    local _, soon = UIKit.Text(tile, "Soon", "Coming soon", 20, 0, -112, 190, 40)
    local play = UIKit.Button(tile, "Play", "Play", 0, -112, 160, 48, function() handlers.play(Lobby.tileModule[tile]) end, UIKit.Colors.accent)
    parts = { image = image, title = title, soon = soon, play = play }
    Lobby.tileParts[tile] = parts
  end
  Lobby.tileModule[tile] = m
  parts.image.Sprite = HallFramework.ResourceManager.LoadAssetSprite("hall_ui", m.icon)
  parts.image.Color = Color.New(1, 1, 1, m.installed and 1 or 0.35)
  parts.title.Value = m.title
  parts.play:SetActive(m.installed)
  parts.soon:SetActive(not m.installed)
end

-- Pooled tiles keep their parts; the module a tile shows now answers its Play button.
Lobby.tileParts = setmetatable({}, { __mode = "k" })
Lobby.tileModule = setmetatable({}, { __mode = "k" })

function Lobby.Greet(name)
  if Lobby.hello ~= nil then Lobby.hello.Value = "Hello, " .. name end
end

return Lobby
