-- Store: what the hall keeps between runs. The account lives in the enciphered text file in the
-- user folder; the volumes in the engine's preferences.

local Util = HallFramework.Util
local Store = {}

local function accountPath() return Util.userPath .. "account.dat" end

-- An enciphered file of empty text: a header of 16 bytes and nothing after it.
local EMPTY_FILE = 16

-- The stored account name ("" when there is none) and, when the file could not be read, a
-- message for the player. An unreadable file is kept beside as account.dat.damaged, not lost.
function Store.LoadAccount()
  local path = accountPath()
  if not Util.HasFile(path) then return "" end
  local text = AppleUtil.LoadAccount(path)
  if text == "" and #(Util.ReadBytes(path) or "") == EMPTY_FILE then return "" end   -- signed out
  local ok, data = pcall(require("cjson").decode, text)
  if ok and type(data) == "table" and type(data.name) == "string" then return data.name end
  Util.LogWarning("the account file " .. path .. " cannot be read; it is kept as " .. path .. ".damaged")
  Util.RenameFile(path, path .. ".damaged")
  return "", "The saved account could not be read. Please sign in again."
end

-- Saves the account; false and the reason when it cannot be written. The file is read back:
-- a failed write is only logged by the file routines, so reading back is how the hall knows.
function Store.SaveAccount(name)
  local path = accountPath()
  local text = require("cjson").encode({ name = name, savedAt = Util.GetTime() })
  local ok, err = pcall(AppleUtil.SaveAccount, path, text)
  if ok and AppleUtil.LoadAccount(path) ~= text then ok, err = false, "the file " .. path .. " did not keep it" end
  if not ok then
    Util.LogError("the account cannot be saved: " .. tostring(err))
    return false, tostring(err)
  end
  return true
end

function Store.ClearAccount()
  return pcall(AppleUtil.SaveAccount, accountPath(), "")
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
