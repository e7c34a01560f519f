-- Pool demo: tokens taken from a spawn pool through the 3D game's pool facade and given back.
-- It travels in the Hall module's one script archive (a module keeps the scripts of one archive).
-- The pool node comes from a template that also sets up the token pool (four preloaded over
-- four frames, at most ten tokens). Back (button or key) returns to the lobby.

local UIKit = require("Common.UIKit")

local PoolDemo = { tokens = {} }

local function refresh()
  local parked = PoolDemo.node.ChildCount
  PoolDemo.status.Value = "On the table: " .. #PoolDemo.tokens .. "    parked in the pool: " .. parked
end

local function spawn()
  local token = PoolDemo.mgr:LoadObjectFromPool("pool_ui", "token", PoolDemo.row.Transform)
  if token == nil then
    PoolDemo.status.Value = "The pool holds ten tokens at most."
    return
  end
  PoolDemo.tokens[#PoolDemo.tokens + 1] = token
  for i, t in ipairs(PoolDemo.tokens) do
    UIKit.Place(t.GameObject, (i - 5.5) * 84, 0, 64, 64)
  end
  refresh()
end

local function park()
  local oldest = table.remove(PoolDemo.tokens, 1)
  if oldest ~= nil then PoolDemo.mgr:RemoveObjectToPool(oldest) end
  for i, t in ipairs(PoolDemo.tokens) do
    UIKit.Place(t.GameObject, (i - 5.5) * 84, 0, 64, 64)
  end
  refresh()
end

function PoolDemo.Enter(root, onLeave)
  local panel = UIKit.Panel(root, "PoolDemo")
  UIKit.Text(panel, "Title", "Object pool", 48, 0, 260, 600, 64)
  local row = UIKit.Image(panel, "Row", UIKit.Colors.dark)
  UIKit.Place(row, 0, 40, 900, 140)
  local _, status = UIKit.Text(panel, "Status", "", 28, 0, -120, 900, 40)
  UIKit.Button(panel, "Spawn", "Spawn", -250, -230, 220, 60, spawn, UIKit.Colors.accent)
  UIKit.Button(panel, "Park", "Park", 0, -230, 220, 60, park)
  UIKit.Button(panel, "Back", "Back", 250, -230, 220, 60, onLeave, UIKit.Colors.muted)
  PoolDemo.node = HallFramework.ResourceManager.LoadPrefab("pool_ui", "poolnode")
  PoolDemo.mgr = DGS_DPoolMgr.Instance
  PoolDemo.panel, PoolDemo.row, PoolDemo.status, PoolDemo.tokens = panel, row, status, {}
  PoolDemo.Spawn, PoolDemo.Park = spawn, park
  refresh()
end

function PoolDemo.Leave()
  if PoolDemo.mgr ~= nil then PoolDemo.mgr:ClearPool() end
  if PoolDemo.node ~= nil then Engine.EngineObject.Destroy(PoolDemo.node.GameObject) end
  if PoolDemo.panel ~= nil then Engine.EngineObject.Destroy(PoolDemo.panel) end
  PoolDemo.node, PoolDemo.mgr, PoolDemo.panel, PoolDemo.tokens = nil, nil, nil, {}
end

return PoolDemo
