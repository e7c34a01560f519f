-- The simulation demo: physics picks on round targets (2D point query, with a 3D ray cast as
-- a cross-check), an animated character driven by an animator controller, a particle fountain
-- drawn inside the canvas, and a waving 2D skeleton. Opened from the lobby; Back or the back
-- key closes it.

local UIKit = require("Common.UIKit")
local Engine = Engine
local GameObject = Engine.GameObject

local SimDemo = {}

local HeroController = [==[
{ "name": "hero",
  "parameters": [ { "name": "jump", "type": "trigger" } ],
  "clips": [
    { "name": "idle", "length": 1.2, "loop": true,
      "curves": [ { "property": "localScale.y", "keys": [[0, 1], [0.6, 1.08], [1.2, 1]] } ] },
    { "name": "jump", "length": 0.6,
      "curves": [ { "property": "localPosition.y", "keys": [[0, -150], [0.3, -60], [0.6, -150]] },
                  { "property": "localEulerAngles.z", "keys": [[0, 0], [0.6, 360]] },
                  { "property": "color.g", "keys": [[0, 1], [0.3, 0.4], [0.6, 1]] } ],
      "events": [ { "time": 0.6, "function": "Landed" } ] } ],
  "layers": [ { "default": "idle", "states": [
    { "name": "idle", "clip": "idle" },
    { "name": "jump", "clip": "jump", "transitions": [ { "to": "idle", "exitTime": 1, "duration": 0.1 } ] } ],
    "anyState": [ { "to": "jump", "conditions": [ { "parameter": "jump" } ] } ] } ] }
]==]

local SkeletonJson = [==[
{ "name": "waver",
  "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 0 },
             { "name": "arm", "parent": "body", "x": 40, "y": 30 }, { "name": "hand", "parent": "arm", "x": 60 } ],
  "attachments": { "torso": { "sprite": "body", "width": 80, "height": 110 },
                   "limb": { "sprite": "body", "x": 30, "width": 60, "height": 16 },
                   "palm": { "sprite": "hand", "width": 44, "height": 44 } },
  "slots": [ { "name": "torso", "bone": "body", "attachment": "torso", "color": [0.5, 0.8, 1, 1] },
             { "name": "arm", "bone": "arm", "attachment": "limb", "color": [0.9, 0.9, 0.5, 1] },
             { "name": "hand", "bone": "hand", "attachment": "palm" } ],
  "events": { "wave": {} },
  "animations": {
    "wave": { "bones": { "arm": { "rotate": [[0, -20], [0.5, 50], [1, -20]] },
                         "hand": { "rotate": [[0, 0], [0.5, -40], [1, 0]] },
                         "body": { "translate": [[0, 0, 0], [0.5, 0, 8], [1, 0, 0]] } },
              "events": [ { "time": 0.5, "name": "wave" } ] } } }
]==]

local function place(go, x, y, w, h) return UIKit.Place(go, x, y, w, h) end

function SimDemo.Open(root)
  if SimDemo.panel ~= nil then return end
  local panel = UIKit.Panel(root, "SimDemo")
  SimDemo.panel = panel
  SimDemo.uncover = UIKit.Cover(root, "Lobby")
  UIKit.Text(panel, "Title", "Physics, animation, particles, skeleton", 32, 0, 270, 900, 50)
  local _, status = UIKit.Text(panel, "Status", "Tap a target", 24, 0, -280, 900, 36)
  SimDemo.status = status
  SimDemo.hits = 0

  -- The play area: one transparent button over everything, so a tap anywhere becomes a pick.
  local area, areaButton = UIKit.Button(panel, "PickArea", "", 0, 0, 1136, 480, nil, Color.New(0, 0, 0, 0))
  areaButton.OnClick:AddListener(function() SimDemo.Pick() end)

  -- Targets: UI images with a 2D circle volume and a 3D sphere volume each.
  SimDemo.targets = {}
  for i = 1, 4 do
    local go, image = UIKit.Image(panel, "Target" .. i, Color.New(0.3, 0.5, 0.9, 1))
    place(go, -420 + (i - 1) * 140, 120, 90, 90)
    image.RaycastTarget = false
    local circle = go:AddComponent(typeof(Engine.CircleCollider2D))
    circle.Radius = 45
    local sphere = go:AddComponent(typeof(Engine.SphereCollider))
    sphere.Radius = 45
    SimDemo.targets[i] = { go = go, image = image }
  end

  -- The character: an image whose animator bobs it and makes it jump on every hit.
  local hero, heroImage = UIKit.Image(panel, "Hero", Color.New(1, 0.8, 0.3, 1),
    HallFramework.ResourceManager.LoadAssetSprite("hall_ui", "dice_icon"))
  heroImage.RaycastTarget = false
  place(hero, -300, -150, 120, 120)
  local animator = hero:AddComponent(typeof(Engine.Animator))
  animator.RuntimeAnimatorController = Engine.AnimationJson.ReadController(HeroController, nil, nil)
  SimDemo.animator = animator

  -- The fountain: particles drawn in the canvas above the panel.
  local fx = GameObject.New("Fountain")
  fx:SetActive(false)
  fx.Transform:SetParent(panel.Transform, false)
  fx.Transform.LocalPosition = Vector3.New(0, -200, 0)
  local ps = fx:AddComponent(typeof(Engine.ParticleSystem))
  ps.RateOverTime = 40
  ps.StartLifetime = Engine.ParticleRange.New(1.2, 1.8)
  ps.StartSpeed = Engine.ParticleRange.New(250, 380)
  ps.StartSize = Engine.ParticleRange.New(10, 22)
  ps.StartColor = Color.New(1, 0.85, 0.3, 1)
  ps.GravityModifier = 40
  ps.SimulationSpace = Engine.ParticleSystemSimulationSpace.World
  ps:SetShape(Engine.ParticleSystemShapeType.Edge, 20)
  fx:SetActive(true)
  fx:GetComponent(typeof(Engine.ParticleSystemRenderer)).SortingOrder = 5
  SimDemo.fountain = ps

  -- The skeleton: a UI graphic waving its arm.
  local waverGo = UIKit.Child(panel, "Waver")
  place(waverGo, 320, -120, 200, 200)
  local waver = waverGo:AddComponent(typeof(Engine.SkeletonGraphic))
  local bodySprite = HallFramework.ResourceManager.LoadAssetSprite("hall_ui", "slots_icon")
  local handSprite = HallFramework.ResourceManager.LoadAssetSprite("hall_ui", "fish_icon")
  waver.RaycastTarget = false
  waver.StartingAnimation = "wave"
  waver.SkeletonData = Engine.SkeletonData.FromJson(SkeletonJson, function(name)
    if name == "hand" then return handSprite end
    return bodySprite
  end)
  SimDemo.waves = 0
  waver.AnimationState.Event:Add(function(entry, ev) SimDemo.waves = SimDemo.waves + 1 end)
  SimDemo.waver = waver

  UIKit.Button(panel, "Back", "Back", -470, 270, 140, 50, function() SimDemo.Close() end, UIKit.Colors.muted)
  SimDemo.previousBack = NotificationToLua.OnMenuBack
  NotificationToLua.OnMenuBack = function() SimDemo.Close() end
end

-- A tap: the 2D point query finds the target under the pointer; a 3D ray straight into the
-- screen must agree. A hit tints the target and makes the character jump.
function SimDemo.Pick()
  local p = Engine.Input.MousePosition
  local hit = Engine.Physics2D.OverlapPoint(Vector2.New(p.x, p.y))
  local ok, rayHit = Engine.Physics.Raycast(Ray.New(Vector3.New(p.x, p.y, -1000), Vector3.New(0, 0, 1)), 5000)
  if hit == nil then
    SimDemo.status.Value = "Missed (" .. math.floor(p.x) .. ", " .. math.floor(p.y) .. ")"
    return
  end
  SimDemo.hits = SimDemo.hits + 1
  local same = ok and rayHit.Collider.GameObject == hit.GameObject
  SimDemo.status.Value = "Hit " .. hit.Name .. (same and " (ray agrees)" or " (ray disagrees)") .. ", hits: " .. SimDemo.hits
  for _, t in ipairs(SimDemo.targets) do
    if t.go == hit.GameObject then t.image.Color = Color.New(0.95, 0.35, 0.3, 1) end
  end
  SimDemo.animator:SetTrigger("jump")
  SimDemo.fountain:Emit(30)
end

function SimDemo.Close()
  if SimDemo.panel == nil then return end
  NotificationToLua.OnMenuBack = SimDemo.previousBack
  GameObject.Destroy(SimDemo.panel)
  SimDemo.panel = nil
  SimDemo.uncover()
end

return SimDemo
