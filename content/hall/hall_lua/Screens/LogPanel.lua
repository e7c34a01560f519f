-- The log and diagnostics panel: the last lines of the log file and a few numbers of the host.

local UIKit = require("Common.UIKit")
local Util = HallFramework.Util

local LogPanel = { lines = 14 }

local function tail(text, n)
  local all = {}
  for line in (text or ""):gmatch("[^\r\n]+") do all[#all + 1] = line end
  local from = math.max(1, #all - n + 1)
  return table.concat(all, "\n", from, #all)
end

function LogPanel.Diagnostics()
  local battery = AndroidNative.BatteryLevel()
  return string.format("platform %s | frame %d | Lua %.0f KB | battery %s | version %s.%s | module %s",
    Util.GetPlatform(), Engine.Time.FrameCount, collectgarbage("count"),
    battery >= 0 and (battery .. "%") or "n/a", AppInfo.version, AppInfo.androidVersionCode, AppInfo.moduleName)
end

function LogPanel.Refresh()
  if LogPanel.body == nil then return end
  LogPanel.info.Value = LogPanel.Diagnostics()
  LogPanel.body.Value = tail(Util.ReadFile(Util.logPath), LogPanel.lines)
end

-- A picture of the screen into the user folder (the path is shown with its size).
function LogPanel.Capture()
  Util.CaptureScreenShot(function(texture)
    LogPanel.captured = Util.captureScreenPath
    LogPanel.info.Value = string.format("screenshot %dx%d -> %s", texture.Width, texture.Height, Util.captureScreenPath)
  end)
end

function LogPanel.Build(root, handlers)
  local panel = UIKit.Panel(root, "LogPanel")
  UIKit.Text(panel, "Title", "Log and diagnostics", 40, 0, 270, 600, 56)
  local infoGo, info = UIKit.Text(panel, "Info", "", 18, 0, 0, 0, 0)
  UIKit.StretchWide(infoGo, 215, 50)
  local bodyGo, body = UIKit.Text(panel, "Body", "", 16, 0, 0, 0, 0, Engine.UI.TextAnchor.UpperLeft)
  UIKit.StretchWide(bodyGo, -20, 400)
  UIKit.Button(panel, "Refresh", "Refresh", -200, -270, 180, 54, LogPanel.Refresh)
  UIKit.Button(panel, "Capture", "Screenshot", 0, -270, 180, 54, LogPanel.Capture, UIKit.Colors.muted)
  UIKit.Button(panel, "Back", "Back", 200, -270, 180, 54, handlers.back)
  LogPanel.panel, LogPanel.info, LogPanel.body = panel, info, body
  return panel
end

return LogPanel
