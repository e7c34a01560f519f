-- Store: what the hall keeps between runs. The account lives in the enciphered text file in the
-- user folder; the volumes in the engine's preferences.

local Util = HallFramework.Util
local Store = {}

local function accountPath() return Util.userPath .. "account.dat" end

-- The stored account name, or "" when there is none.
function Store.LoadAccount()
  local text = AppleUtil.LoadAccount(accountPath())
  if text == nil or text == "" then return "" end
  local ok, data = pcall(require("cjson").decode, text)
  if ok and type(data) == "table" and type(data.name) == "string" then return data.name end
  return ""
end

function Store.SaveAccount(name)
  AppleUtil.SaveAccount(accountPath(), require("cjson").encode({ name = name, savedAt = Util.GetTime() }))
end

function Store.ClearAccount()
  AppleUtil.SaveAccount(accountPath(), "")
end

local function number(key, default)
  local v = tonumber(Util.GetFromPlayerPrefs(key))
  if v == nil then return default end
  return math.max(0, math.min(1, v))
end

function Store.LoadVolumes()
  return number("hall.music", 0.8), number("hall.effects", 1.0)
end

function Store.SaveVolumes(music, effects)
  Util.SaveToPlayerPrefs("hall.music", string.format("%.2f", music))
  Util.SaveToPlayerPrefs("hall.effects", string.format("%.2f", effects))
end

return Store
