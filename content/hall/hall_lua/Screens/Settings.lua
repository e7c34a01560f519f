-- The settings panel: music and effect volume through the sound manager, kept in the preferences.

local UIKit = require("Common.UIKit")
local Store = require("Common.Store")
local Sound = HallFramework.SoundManager

local Settings = { music = 0.8, effects = 1.0 }

local function percent(v) return string.format("%d%%", math.floor(v * 100 + 0.5)) end

function Settings.Apply()
  Sound.SetBackMusicVolume(Settings.music)
  Sound.SetSoundVolume(Settings.effects)
end

function Settings.Load()
  Settings.music, Settings.effects = Store.LoadVolumes()
  Settings.Apply()
end

local function row(panel, name, y, get, set)
  UIKit.Text(panel, name .. "Label", name, 30, -210, y, 180, 50, Engine.UI.TextAnchor.MiddleLeft)
  local _, value = UIKit.Text(panel, name .. "Value", percent(get()), 30, 40, y, 120, 50)
  local function change(delta)
    set(math.max(0, math.min(1, get() + delta)))
    value.Value = percent(get())
    Settings.Apply()
    Store.SaveVolumes(Settings.music, Settings.effects)
  end
  UIKit.Button(panel, name .. "Down", "-", -60, y, 64, 54, function() change(-0.1) end)
  UIKit.Button(panel, name .. "Up", "+", 140, y, 64, 54, function() change(0.1) end)
  return value, change
end

function Settings.Build(root, handlers)
  local panel = UIKit.Panel(root, "Settings")
  UIKit.Text(panel, "Title", "Settings", 48, 0, 230, 600, 70)
  Settings.musicValue, Settings.changeMusic = row(panel, "Music", 100,
    function() return Settings.music end, function(v) Settings.music = v end)
  Settings.effectsValue, Settings.changeEffects = row(panel, "Effects", 10,
    function() return Settings.effects end, function(v) Settings.effects = v end)
  UIKit.Button(panel, "SignOut", "Sign out", -130, -150, 220, 60, handlers.signOut, UIKit.Colors.danger)
  UIKit.Button(panel, "Back", "Back", 130, -150, 220, 60, handlers.back)
  Settings.panel = panel
  return panel
end

return Settings
