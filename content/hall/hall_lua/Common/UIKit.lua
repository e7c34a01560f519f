-- UIKit: the demo hall's small set of screen builders over the exported engine UI classes.
-- Every screen is a full-screen panel under one overlay canvas. Sizes are in design units: the
-- canvas scaler keeps a 640 x 640 square whole at any window shape (it expands the canvas
-- along the longer side), so every screen lays its content out inside that square around
-- the centre, and puts bars along the edges with edge anchors, which follow wider or taller
-- windows. A 1136 x 640 window shows the canvas at one design unit per pixel.

local GameObject = Engine.GameObject
local UI = Engine.UI

local UIKit = {}

UIKit.Colors = {
  background = Color.New(0.07, 0.06, 0.14, 1),
  panel = Color.New(0.13, 0.12, 0.24, 0.96),
  accent = Color.New(0.98, 0.78, 0.25, 1),
  button = Color.New(0.22, 0.40, 0.75, 1),
  danger = Color.New(0.75, 0.26, 0.24, 1),
  muted = Color.New(0.35, 0.35, 0.45, 1),
  text = Color.New(0.95, 0.95, 0.98, 1),
  dark = Color.New(0.05, 0.05, 0.08, 1),
}

local function rectOf(go)
  return go:GetComponent(typeof(UI.RectTransform)) or go:AddComponent(typeof(UI.RectTransform))
end

-- The square of design units that every window shape shows whole.
UIKit.Safe = 640

-- Places a rect of size (w, h) at (x, y) from an anchor point of its parent: the centre by
-- default, or (ax, ay) in parent fractions (0, 1 is the top-left corner), which is then also
-- the rect's own pivot, so (x, y) is the distance of the rect's corner from the parent's.
function UIKit.Place(go, x, y, w, h, ax, ay)
  local rt = rectOf(go)
  ax, ay = ax or 0.5, ay or 0.5
  rt.AnchorMin = Vector2.New(ax, ay)
  rt.AnchorMax = Vector2.New(ax, ay)
  rt.Pivot = Vector2.New(ax, ay)
  rt.SizeDelta = Vector2.New(w, h)
  rt.AnchoredPosition = Vector2.New(x, y)
  return rt
end

-- Stretches a rect across its parent's width less a margin on each side, at height y (from the
-- centre) with height h: long text uses the width a wide window gives.
function UIKit.StretchWide(go, y, h, margin)
  local rt = rectOf(go)
  rt.AnchorMin = Vector2.New(0, 0.5)
  rt.AnchorMax = Vector2.New(1, 0.5)
  rt.Pivot = Vector2.New(0.5, 0.5)
  rt.SizeDelta = Vector2.New(-2 * (margin or 20), h)
  rt.AnchoredPosition = Vector2.New(0, y)
  return rt
end

-- Stretches a rect over its whole parent.
function UIKit.Fill(go)
  local rt = rectOf(go)
  rt.AnchorMin = Vector2.New(0, 0)
  rt.AnchorMax = Vector2.New(1, 1)
  rt.OffsetMin = Vector2.New(0, 0)
  rt.OffsetMax = Vector2.New(0, 0)
  return rt
end

local function child(parent, name)
  local go = GameObject.New(name)
  rectOf(go)
  if parent ~= nil then go.Transform:SetParent(parent.Transform, false) end
  return go
end
UIKit.Child = child

-- The root canvas with its scaler and raycaster, and the event system that feeds it.
function UIKit.CreateRoot()
  local root = GameObject.New("HallCanvas")
  rectOf(root)
  local canvas = root:AddComponent(typeof(UI.Canvas))
  canvas.RenderMode = UI.RenderMode.ScreenSpaceOverlay
  local scaler = root:AddComponent(typeof(UI.CanvasScaler))
  scaler.UiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(UIKit.Safe, UIKit.Safe)
  scaler.MatchMode = UI.CanvasScaler.ScreenMatchMode.Expand
  root:AddComponent(typeof(UI.GraphicRaycaster))
  local events = GameObject.New("EventSystem")
  events:AddComponent(typeof(UI.EventSystem))
  events:AddComponent(typeof(UI.StandaloneInputModule))
  local bg = UIKit.Image(root, "Background", UIKit.Colors.background)
  UIKit.Fill(bg)
  return root
end

function UIKit.Image(parent, name, color, sprite)
  local go = child(parent, name)
  local image = go:AddComponent(typeof(UI.Image))
  image.Color = color or UIKit.Colors.panel
  if sprite ~= nil then image.Sprite = sprite end
  return go, image
end

function UIKit.Panel(parent, name)
  local go = UIKit.Image(parent, name, UIKit.Colors.panel)
  UIKit.Fill(go)
  return go
end

function UIKit.Text(parent, name, value, size, x, y, w, h, align, ax, ay)
  local go = child(parent, name)
  local text = go:AddComponent(typeof(UI.Text))
  text.Value = value or ""
  text.FontSize = size or 24
  text.Color = UIKit.Colors.text
  text.Alignment = align or UI.TextAnchor.MiddleCenter
  text.RaycastTarget = false
  UIKit.Place(go, x or 0, y or 0, w or 400, h or 40, ax, ay)
  return go, text
end

-- A button with a label; onClick is a Lua function; (ax, ay) an anchor point as in Place.
function UIKit.Button(parent, name, label, x, y, w, h, onClick, color, ax, ay)
  local go, image = UIKit.Image(parent, name, color or UIKit.Colors.button)
  UIKit.Place(go, x, y, w, h, ax, ay)
  local button = go:AddComponent(typeof(UI.Button))
  button.TargetGraphic = image
  local _, text = UIKit.Text(go, "Label", label, 24, 0, 0, w, h)
  if color == UIKit.Colors.accent then text.Color = UIKit.Colors.dark end
  if onClick ~= nil then
    button.OnClick:AddListener(function()
      HallFramework.SoundManager.PlaySound("click", 1)
      onClick()
    end)
  end
  return go, button, text
end

-- A one-line input field with a placeholder.
function UIKit.Input(parent, name, placeholder, x, y, w, h)
  local go, image = UIKit.Image(parent, name, UIKit.Colors.dark)
  UIKit.Place(go, x, y, w, h)
  local _, text = UIKit.Text(go, "Text", "", 26, 0, 0, w - 20, h, UI.TextAnchor.MiddleLeft)
  local hintGo, hint = UIKit.Text(go, "Placeholder", placeholder, 26, 0, 0, w - 20, h, UI.TextAnchor.MiddleLeft)
  hint.Color = UIKit.Colors.muted
  local field = go:AddComponent(typeof(UI.InputField))
  field.TargetGraphic = image
  field.TextComponent = text
  field.OnValueChanged:AddListener(function(v) hintGo:SetActive(v == nil or v == "") end)
  return go, field
end

-- A panel that comes on screen pops in and fades in (the host's tween engine drives both).
function UIKit.Enter(go)
  local t = go.Transform
  t.LocalScale = Vector3.New(0.94, 0.94, 1)
  DoTween.ScaleTo(t, Vector3.New(1, 1, 1), 0.25):Ease(27) -- 27: back ease-out
  DoTween.Sequence():Append(DoTween.FadeToAll(t, 0, 0)):Append(DoTween.FadeToAll(t, 255, 0.25))
end

-- Hides the child of root named name while a screen opened over it is shown (it would show
-- through and take clicks); returns the function that shows it again.
function UIKit.Cover(root, name)
  local t = root.Transform:Find(name)
  local go = t ~= nil and t.GameObject or nil
  if go == nil or not go.ActiveSelf then return function() end end
  go:SetActive(false)
  return function() if not HallFramework.Util.UObjectDestroyed(go) then go:SetActive(true) end end
end

function UIKit.Show(go, visible)
  if go == nil then return end
  local was = go.ActiveSelf
  go:SetActive(visible)
  if visible and not was then UIKit.Enter(go) end
end

return UIKit
