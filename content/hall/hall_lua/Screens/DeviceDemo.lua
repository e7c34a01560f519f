-- The device panel: what the platform services answer on this computer. Ids, network and
-- battery readings, the clipboard, a toast, a web link, store pay and social login (both answer
-- "not available" here), the share sheet, a screen capture kept as PNG and JPEG, and the
-- position. Opened from the lobby; Back or the back key closes it.

local UIKit = require("Common.UIKit")
local GameObject = Engine.GameObject
local Util = HallFramework.Util

local DeviceDemo = {}

local function say(text)
  if DeviceDemo.status ~= nil then DeviceDemo.status.Value = text end
end

DeviceDemo.Actions = {
  { "Ids", function()
      say(string.format("device %s...  install %s...\nnetwork %s  language %s  emulator %s",
        Client.GetDeviceId():sub(1, 8), Client.GetUUID():sub(1, 8), Client.GetNetworkType(),
        Client.GetDeviceLanguage(), tostring(Client.IsEmulator())))
    end },
  { "Battery", function()
      say(string.format("battery %d%% (state %d)  wifi %d dBm", AndroidNative.BatteryLevel(),
        AndroidNative.BatteryState(), AndroidNative.GetWIFISignalStrength()))
    end },
  { "Copy", function()
      Util.CopyToClipboard("Tavrin hall " .. os.date("!%H:%M:%S"))
      say("copied to the clipboard")
    end },
  { "Toast", function() Client.ShowToast("Hello from the hall") say("toast shown") end },
  { "Open URL", function() Client.OpenURL("https://example.com/") say("opened https://example.com/") end },
  { "Pay", function()
      NotificationToLua.OnGooglePlayPayCallback = function(msg) say("pay: " .. msg) end
      say("pay requested...")
      GooglePlayUtil.RequestPay("demo-order", "gold_100")
    end },
  { "Login", function()
      say("login requested...")
      FacebookUtil.LogIn({ "public_profile" }, function(code, text) say("login: code " .. code .. " " .. text) end)
    end },
  { "Share", function()
      NativeShareUtil.ShareText('{"title":"Tavrin","text":"Come and play"}', function(kind, app)
        say("shared (" .. kind .. ") to " .. app)
      end)
    end },
  { "Capture", function()
      Util.CaptureScreenShot(function(texture)
        NativeShareUtil.ShareTexture(texture, '{"createdFileName":"capture.jpg"}', function(kind, app)
          say(string.format("capture %dx%d: PNG %s, JPEG in Shared/capture.jpg", texture.Width, texture.Height, Util.captureScreenPath))
        end)
      end)
    end },
  { "Location", function()
      NotificationToLua.OnPhoneLocationResponseResult = function(lat, lon, kind)
        say("location: " .. kind .. (lat ~= "" and (" " .. lat .. ", " .. lon) or ""))
      end
      say("locating...")
      DeviceDemo.map:GetGPS()
    end },
}

function DeviceDemo.Open(root)
  if DeviceDemo.panel ~= nil then return end
  local panel = UIKit.Panel(root, "DeviceDemo")
  DeviceDemo.panel = panel
  DeviceDemo.uncover = UIKit.Cover(root, "Lobby")
  UIKit.Text(panel, "Title", "Device", 36, 0, 270, 600, 50)
  local statusGo, status = UIKit.Text(panel, "Status", "Choose a service", 20, 0, 0, 0, 0)
  UIKit.StretchWide(statusGo, -200, 90)
  DeviceDemo.status = status
  DeviceDemo.map = panel:AddComponent(typeof(BaiduUtil))
  -- Three columns of buttons inside the 600-pixel-wide middle of the screen.
  for i, a in ipairs(DeviceDemo.Actions) do
    local col, row = (i - 1) % 3, math.floor((i - 1) / 3)
    UIKit.Button(panel, a[1], a[1], (col - 1) * 200, 180 - row * 66, 184, 54, a[2], UIKit.Colors.muted)
  end
  UIKit.Button(panel, "Back", "Back", 0, -270, 180, 54, function() DeviceDemo.Close() end)
  DeviceDemo.previousBack = NotificationToLua.OnMenuBack
  NotificationToLua.OnMenuBack = function() DeviceDemo.Close() end
end

function DeviceDemo.Close()
  if DeviceDemo.panel == nil then return end
  NotificationToLua.OnMenuBack = DeviceDemo.previousBack
  NotificationToLua.OnGooglePlayPayCallback = nil
  NotificationToLua.OnPhoneLocationResponseResult = nil
  GameObject.Destroy(DeviceDemo.panel)
  DeviceDemo.panel = nil
  DeviceDemo.uncover()
end

return DeviceDemo
