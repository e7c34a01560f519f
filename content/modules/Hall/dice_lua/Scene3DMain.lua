-- The 3D demo: what the engine's renderer draws, in one scene. Spinning cubes tested by depth,
-- a projected shadow from a top-down shadow camera, a lightmapped ground with a day and a night
-- look (lightmaps and sky switch together), a lightning line, a second camera drawing a small
-- map into a render texture shown by a raw image (it also sees a cube the main camera culls),
-- full-screen image effects to cycle through, and quality levels to step. Back returns.

local UIKit = require("Common.UIKit")
local E = Engine
local GameObject = E.GameObject

local Scene3D = {}

local CASTERS, MAP_ONLY = 9, 12
local effects = { "None", "Gaussian blur", "Kuwahara", "TV vignette", "Screen wave", "Lens distortion" }

local function solidTexture(r, g, b)
  local tex = E.Texture2D.New(4, 4)
  for y = 0, 3 do for x = 0, 3 do tex:SetPixel(x, y, Color.New(r, g, b, 1)) end end
  tex:Apply()
  return tex
end

local function checkerTexture()
  local tex = E.Texture2D.New(64, 64)
  tex.FilterMode = E.FilterMode.Point
  for y = 0, 63 do
    for x = 0, 63 do
      local on = (math.floor(x / 8) + math.floor(y / 8)) % 2 == 0
      tex:SetPixel(x, y, on and Color.New(0.85, 0.85, 0.8, 1) or Color.New(0.45, 0.5, 0.45, 1))
    end
  end
  tex:Apply()
  return tex
end

local function meshObject(parent, name, mesh, shader, color, layer)
  local go = GameObject.New(name)
  go.Transform:SetParent(parent.Transform, false)
  go.Layer = layer or 0
  go:AddComponent(typeof(E.MeshFilter)).SharedMesh = mesh
  local r = go:AddComponent(typeof(E.MeshRenderer))
  r.SharedMaterial = E.Material.New(shader)
  r.SharedMaterial.Color = color
  return go, r
end

local function camera(parent, name, x, y, z, pitch)
  local go = GameObject.New(name)
  go.Transform:SetParent(parent.Transform, false)
  go.Transform.Position = Vector3.New(x, y, z)
  go.Transform.Rotation = Quaternion.Euler(pitch, 0, 0)
  return go:AddComponent(typeof(E.Camera))
end

local function buildScene()
  local root = GameObject.New("Scene3D")
  Scene3D.root = root

  -- Main camera: perspective, sky behind, all layers but the map-only one.
  local main = camera(root, "MainCamera", 0, 6, -12, 25)
  main.ClearFlags = E.CameraClearFlags.Skybox
  main.CullingMask = bit.bnot(bit.lshift(1, MAP_ONLY))
  main.Depth = 0
  Scene3D.camera = main

  -- Ground with a lightmap; day and night maps and skies.
  local ground, groundRenderer = meshObject(root, "Ground", E.PrimitiveMeshes.Plane(20, 10), "Unlit/Texture", Color.New(1, 1, 1, 1))
  groundRenderer.SharedMaterial.MainTexture = checkerTexture()
  groundRenderer.LightmapIndex = 0
  Scene3D.day = { map = solidTexture(1, 1, 0.95), sky = E.Material.New("Skybox/Color") }
  Scene3D.day.sky:SetColor("_Tint", Color.New(0.45, 0.65, 0.95, 1))
  Scene3D.night = { map = solidTexture(0.35, 0.4, 0.65), sky = E.Material.New("Skybox/Color") }
  Scene3D.night.sky:SetColor("_Tint", Color.New(0.05, 0.06, 0.15, 1))

  -- Cubes that cast shadows.
  Scene3D.cubes = {}
  local colors = { Color.New(0.9, 0.3, 0.3, 1), Color.New(0.3, 0.8, 0.4, 1), Color.New(0.3, 0.5, 0.95, 1), Color.New(0.95, 0.8, 0.3, 1), Color.New(0.8, 0.4, 0.9, 1) }
  local cubeMesh = E.PrimitiveMeshes.Cube(1.5)
  E.PrimitiveMeshes.ShadeByNormal(cubeMesh, Vector3.New(-0.4, 1, -0.7), 0.45)
  for i = 1, 5 do
    local cube = meshObject(root, "Cube" .. i, cubeMesh, "Unlit/Color", colors[i], CASTERS)
    cube.Transform.Position = Vector3.New((i - 3) * 2.6, 1.5 + (i % 2) * 0.8, (i % 3) - 1)
    Scene3D.cubes[i] = cube
  end
  local hidden = meshObject(root, "MapOnly", E.PrimitiveMeshes.Cube(1), "Unlit/Color", Color.New(1, 1, 1, 1), MAP_ONLY)
  hidden.Transform.Position = Vector3.New(0, 0.5, 4)

  -- Shadow camera and projector on one top-down object.
  local light = camera(root, "Light", 0, 12, 0, 90)
  light.Orthographic = true
  light.OrthographicSize = 9
  light.CullingMask = bit.lshift(1, CASTERS)
  light.ClearFlags = E.CameraClearFlags.SolidColor
  light.BackgroundColor = Color.New(0, 0, 0, 0)
  light.TargetTexture = E.RenderTexture.New(256, 256, 0)
  light.Depth = -2
  light:SetReplacementShader(E.Shader.Find("BYShadow/BYShadowReplace"), "RenderType")
  local projector = light.GameObject:AddComponent(typeof(E.Projector))
  projector.OrthographicSize = 9
  projector.IgnoreLayers = bit.lshift(1, CASTERS)
  local shadow = E.Material.New("Projector/Multiply")
  shadow.Color = Color.New(1, 1, 1, 0.55)
  shadow:SetTexture("_ShadowTex", light.TargetTexture)
  projector.Material = shadow

  -- Small map: a second camera into a render texture.
  local map = camera(root, "MapCamera", 0, 20, 0, 90)
  map.Orthographic = true
  map.OrthographicSize = 10
  map.ClearFlags = E.CameraClearFlags.SolidColor
  map.BackgroundColor = Color.New(0.1, 0.1, 0.12, 1)
  map.TargetTexture = E.RenderTexture.New(256, 256, 24)
  map.Depth = -1
  Scene3D.mapTexture = map.TargetTexture

  -- Lightning between the first and the last cube.
  local bolt = GameObject.New("Lightning")
  bolt.Transform:SetParent(root.Transform, false)
  local line = bolt:AddComponent(typeof(E.LineRenderer))
  line.StartWidth, line.EndWidth = 0.12, 0.04
  line.StartColor = Color.New(0.7, 0.9, 1, 1)
  line.EndColor = Color.New(1, 1, 1, 0.6)
  line.SharedMaterial = E.Material.New("Particles/Additive")
  Scene3D.line = line

  -- The image effects, all off until chosen.
  local go = main.GameObject
  Scene3D.fx = {
    nil,
    go:AddComponent(typeof(E.GaussianBlur)),
    go:AddComponent(typeof(E.KuwaharaFilter)),
    go:AddComponent(typeof(E.TVVignette)),
    go:AddComponent(typeof(E.ScreenWave)),
    go:AddComponent(typeof(E.LensDistortionBlur)),
  }
  Scene3D.fx[2].Passes, Scene3D.fx[2].Downscaling = 3, 2
  Scene3D.fx[4].Size, Scene3D.fx[4].Offset = 1.2, 0.25
  Scene3D.fx[5].Amplitude, Scene3D.fx[5].Frequency, Scene3D.fx[5].Speed = 0.008, 30, 3
  Scene3D.fx[6].Distortion, Scene3D.fx[6].CubicDistortion, Scene3D.fx[6].Scale = 0.4, 0.3, 0.9
  for i = 2, #Scene3D.fx do Scene3D.fx[i].Enabled = false end
  Scene3D.effect = 1
end

local function applyLook()
  local look = Scene3D.isNight and Scene3D.night or Scene3D.day
  local data = E.LightmapData.New()
  data.LightmapColor = look.map
  E.LightmapSettings.Lightmaps = { data }
  E.RenderSettings.Skybox = look.sky
end

local function refreshLabel()
  Scene3D.label.Value = "Effect: " .. effects[Scene3D.effect] .. "   Look: " .. (Scene3D.isNight and "night" or "day")
    .. "   Quality: " .. E.QualitySettings.CurrentLevelName
end

local function nextEffect()
  if Scene3D.fx[Scene3D.effect] ~= nil then Scene3D.fx[Scene3D.effect].Enabled = false end
  Scene3D.effect = Scene3D.effect % #effects + 1
  if Scene3D.fx[Scene3D.effect] ~= nil then Scene3D.fx[Scene3D.effect].Enabled = true end
  refreshLabel()
end

local function toggleLook()
  Scene3D.isNight = not Scene3D.isNight
  applyLook()
  refreshLabel()
end

local function stepQuality(up)
  if up then E.QualitySettings.IncreaseLevel(false) else E.QualitySettings.DecreaseLevel(false) end
  refreshLabel()
end

-- Jagged line by midpoint displacement between two points.
local function bolt(a, b, depth, out)
  if depth == 0 then
    out[#out + 1] = a
    return
  end
  local mid = Vector3.New((a.x + b.x) / 2 + (math.random() - 0.5) * 0.6 * depth / 4,
    (a.y + b.y) / 2 + (math.random() - 0.5) * 0.6 * depth / 4, (a.z + b.z) / 2)
  bolt(a, mid, depth - 1, out)
  bolt(mid, b, depth - 1, out)
end

local function update(dt)
  if Scene3D.root == nil then return end
  Scene3D.t = (Scene3D.t or 0) + dt
  for i, cube in ipairs(Scene3D.cubes) do
    cube.Transform.Rotation = Quaternion.Euler(Scene3D.t * 20 * i, Scene3D.t * 35, 0)
  end
  local points = {}
  bolt(Scene3D.cubes[1].Transform.Position, Scene3D.cubes[5].Transform.Position, 4, points)
  points[#points + 1] = Scene3D.cubes[5].Transform.Position
  Scene3D.line.PositionCount = #points
  for i, p in ipairs(points) do Scene3D.line:SetPosition(i - 1, p) end
end

function Scene3D.Enter(root, onLeave)
  buildScene()
  applyLook()
  -- The hall's background covers the screen; the scene shows through while this runs.
  Scene3D.background = GameObject.Find("HallCanvas/Background")
  if Scene3D.background ~= nil then Scene3D.background:SetActive(false) end
  local panel = UIKit.Child(root, "Scene3DPanel")
  UIKit.Fill(panel)
  Scene3D.panel = panel
  local _, label = UIKit.Text(panel, "Label", "", 24, 0, 290, 1000, 36)
  Scene3D.label = label
  local mapGo = UIKit.Child(panel, "Map")
  UIKit.Place(mapGo, 440, 170, 200, 200)
  mapGo:AddComponent(typeof(E.UI.RawImage)).Texture = Scene3D.mapTexture
  UIKit.Button(panel, "Effect", "Next effect", -390, -270, 200, 54, nextEffect, UIKit.Colors.accent)
  UIKit.Button(panel, "Look", "Day / night", -170, -270, 200, 54, toggleLook)
  UIKit.Button(panel, "QualityDown", "Quality -", 30, -270, 160, 54, function() stepQuality(false) end)
  UIKit.Button(panel, "QualityUp", "Quality +", 210, -270, 160, 54, function() stepQuality(true) end)
  UIKit.Button(panel, "Back", "Back", 420, -270, 160, 54, onLeave, UIKit.Colors.muted)
  UpdateBeat:Add(update)
  refreshLabel()
  Scene3D.NextEffect, Scene3D.ToggleLook, Scene3D.StepQuality = nextEffect, toggleLook, stepQuality
end

function Scene3D.Leave()
  UpdateBeat:Remove(update)
  if Scene3D.background ~= nil then Scene3D.background:SetActive(true) end
  E.LightmapSettings.Clear()
  E.RenderSettings.Skybox = nil
  if Scene3D.panel ~= nil then E.EngineObject.Destroy(Scene3D.panel) end
  if Scene3D.root ~= nil then E.EngineObject.Destroy(Scene3D.root) end
  Scene3D.panel, Scene3D.root = nil, nil
end

return Scene3D
