-- The mesh detail demo: a knobbly ball and a two-bone skinned ribbon, reduced live by a slider.
-- The progressive data are computed once when the demo opens (MeshSimplify on the model's root
-- adds a component to each mesh object); moving the slider only rebuilds the meshes from them.
-- Back returns.

local UIKit = require("Common.UIKit")
local E = Engine
local GameObject = E.GameObject

local MeshDemo = {}

-- A UV sphere whose radius rises and falls in bumps, with normals and texture coordinates.
local function knobblyBall(rings, segments)
  local verts, normals, uvs, tris = {}, {}, {}, {}
  for r = 0, rings do
    local theta = math.pi * r / rings
    for s = 0, segments do
      local phi = math.pi * 2 * s / segments
      local dir = Vector3.New(math.sin(theta) * math.cos(phi), math.cos(theta), math.sin(theta) * math.sin(phi))
      local bump = 1 + 0.12 * math.sin(theta * 6) * math.cos(phi * 5)
      verts[#verts + 1] = dir * (1.6 * bump)
      normals[#normals + 1] = dir
      uvs[#uvs + 1] = Vector2.New(s / segments, r / rings)
    end
  end
  local row = segments + 1
  for r = 0, rings - 1 do
    for s = 0, segments - 1 do
      local a = r * row + s
      local b, c = a + 1, a + row
      local d = c + 1
      for _, i in ipairs({ a, b, c, b, d, c }) do tris[#tris + 1] = i end
    end
  end
  local mesh = E.Mesh.New("KnobblyBall")
  mesh.Vertices = verts
  mesh.Normals = normals
  mesh.Uv = uvs
  mesh:SetTriangles(tris, 0)
  mesh:RecalculateNormals()
  return mesh
end

-- A wavy ribbon of quads along x that follows two bones.
local function ribbon(quads)
  local verts, uvs, weights, tris = {}, {}, {}, {}
  for i = 0, quads do
    for j = 0, 1 do
      verts[#verts + 1] = Vector3.New(i * 0.15 - quads * 0.075, j * 0.8 + math.sin(i * 0.36) * 0.2, math.cos(i * 0.24) * 0.3)
      uvs[#uvs + 1] = Vector2.New(i / quads, j)
      local w = i / quads
      weights[#weights + 1] = E.BoneWeight.New(0, 1 - w, 1, w)
    end
  end
  for i = 0, quads - 1 do
    local a = i * 2
    for _, k in ipairs({ a, a + 1, a + 2, a + 1, a + 3, a + 2 }) do tris[#tris + 1] = k end
  end
  local mesh = E.Mesh.New("Ribbon")
  mesh.Vertices = verts
  mesh.Uv = uvs
  mesh:SetTriangles(tris, 0)
  mesh:RecalculateNormals()
  mesh.BoneWeights = weights
  mesh.Bindposes = { E.Matrix4x4.Identity, E.Matrix4x4.Identity }
  return mesh
end

local function shade(mesh)
  if mesh ~= nil and mesh.VertexCount > 0 then
    E.PrimitiveMeshes.ShadeByNormal(mesh, Vector3.New(-0.4, 0.8, -0.6), 0.35)
  end
end

local function buildScene()
  local root = GameObject.New("MeshDemo")
  MeshDemo.root = root
  local camGo = GameObject.New("MainCamera")
  camGo.Transform:SetParent(root.Transform, false)
  camGo.Transform.Position = Vector3.New(0, 0.6, -7)
  local cam = camGo:AddComponent(typeof(E.Camera))
  cam.ClearFlags = E.CameraClearFlags.SolidColor
  cam.BackgroundColor = Color.New(0.08, 0.09, 0.14, 1)

  local model = GameObject.New("Model")
  model.Transform:SetParent(root.Transform, false)
  MeshDemo.model = model

  local ball = GameObject.New("Ball")
  ball.Transform:SetParent(model.Transform, false)
  ball.Transform.Position = Vector3.New(-1.3, 0.3, 0)
  local ballMesh = knobblyBall(36, 48)
  shade(ballMesh)
  ball:AddComponent(typeof(E.MeshFilter)).SharedMesh = ballMesh
  local br = ball:AddComponent(typeof(E.MeshRenderer))
  br.SharedMaterial = E.Material.New("Unlit/Color")
  br.SharedMaterial.Color = Color.New(0.95, 0.7, 0.35, 1)
  MeshDemo.ball = ball

  local strip = GameObject.New("Ribbon")
  strip.Transform:SetParent(model.Transform, false)
  strip.Transform.Position = Vector3.New(2.2, -0.4, 0)
  local bone0, bone1 = GameObject.New("Bone0"), GameObject.New("Bone1")
  bone0.Transform:SetParent(strip.Transform, false)
  bone1.Transform:SetParent(strip.Transform, false)
  local skin = strip:AddComponent(typeof(E.SkinnedMeshRenderer))
  local ribbonMesh = ribbon(40)
  shade(ribbonMesh)
  skin.SharedMesh = ribbonMesh
  skin.Bones = { bone0.Transform, bone1.Transform }
  skin.SharedMaterial = E.Material.New("Unlit/Color")
  skin.SharedMaterial.Color = Color.New(0.45, 0.75, 1, 1)
  MeshDemo.bone1 = bone1

  -- One call ranks every vertex of both meshes; later levels of detail reuse the ranking.
  local ms = model:AddComponent(typeof(MeshSimplify))
  ms:ComputeData(true)
  MeshDemo.simplify = ms
end

local function refreshLabel()
  local ms = MeshDemo.simplify
  MeshDemo.label.Value = string.format("Detail %d%%   vertices %d / %d   triangles %d / %d",
    math.floor(MeshDemo.amount * 100 + 0.5),
    ms:GetSimplifiedVertexCount(true), ms:GetOriginalVertexCount(true),
    ms:GetSimplifiedTriangleCount(true), ms:GetOriginalTriangleCount(true))
end

-- Rebuilds both meshes with the given fraction of their vertices and shows them.
local function setAmount(amount)
  MeshDemo.amount = amount
  local ms = MeshDemo.simplify
  ms.VertexAmount = amount
  ms:ComputeMesh(true)
  for _, child in ipairs({ MeshDemo.ball, MeshDemo.model.Transform:Find("Ribbon").GameObject }) do
    shade(child:GetComponent(typeof(MeshSimplify)).SimplifiedMesh)
  end
  ms:AssignSimplifiedMesh(true)
  refreshLabel()
end

local function slider(parent, x, y, w, h, onChange)
  local go, bg = UIKit.Image(parent, "Detail", UIKit.Colors.dark)
  UIKit.Place(go, x, y, w, h)
  local fillArea = UIKit.Child(go, "FillArea")
  UIKit.Fill(fillArea)
  local fill = UIKit.Image(fillArea, "Fill", UIKit.Colors.button)
  UIKit.Fill(fill)
  local handleArea = UIKit.Child(go, "HandleArea")
  UIKit.Fill(handleArea)
  local handle = UIKit.Image(handleArea, "Handle", UIKit.Colors.accent)
  UIKit.Place(handle, 0, 0, 28, h + 16)
  local s = go:AddComponent(typeof(E.UI.Slider))
  s.TargetGraphic = bg
  s.FillRect = fill:GetComponent(typeof(E.UI.RectTransform))
  s.HandleRect = handle:GetComponent(typeof(E.UI.RectTransform))
  s.MinValue, s.MaxValue = 0.1, 1
  s:SetValueWithoutNotify(1)
  s.OnValueChanged:AddListener(onChange)
  return s
end

local function update(dt)
  if MeshDemo.root == nil then return end
  MeshDemo.t = (MeshDemo.t or 0) + dt
  MeshDemo.ball.Transform.Rotation = Quaternion.Euler(15, MeshDemo.t * 25, 0)
  MeshDemo.bone1.Transform.LocalPosition = Vector3.New(0, math.sin(MeshDemo.t * 2) * 0.6, 0)
end

function MeshDemo.Enter(root, onLeave)
  buildScene()
  MeshDemo.background = GameObject.Find("HallCanvas/Background")
  if MeshDemo.background ~= nil then MeshDemo.background:SetActive(false) end
  local panel = UIKit.Child(root, "MeshDemoPanel")
  UIKit.Fill(panel)
  MeshDemo.panel = panel
  local _, label = UIKit.Text(panel, "Label", "", 24, 0, 280, 1000, 36)
  MeshDemo.label = label
  MeshDemo.slider = slider(panel, -80, -270, 640, 24, setAmount)
  UIKit.Button(panel, "Back", "Back", 420, -270, 160, 54, onLeave, UIKit.Colors.muted)
  setAmount(1)
  UpdateBeat:Add(update)
  MeshDemo.SetAmount = setAmount
end

function MeshDemo.Leave()
  UpdateBeat:Remove(update)
  if MeshDemo.background ~= nil then MeshDemo.background:SetActive(true) end
  if MeshDemo.panel ~= nil then E.EngineObject.Destroy(MeshDemo.panel) end
  if MeshDemo.root ~= nil then E.EngineObject.Destroy(MeshDemo.root) end
  MeshDemo.panel, MeshDemo.root = nil, nil
end

return MeshDemo
