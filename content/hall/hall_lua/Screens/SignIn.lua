-- The sign-in screen: a name (kept in the enciphered account file, so it survives restarts).

local UIKit = require("Common.UIKit")
local Store = require("Common.Store")

local SignIn = {}

-- Characters, not bytes: a UTF-8 character has one byte outside 0x80..0xBF.
local function length(text)
  local _, n = text:gsub("[^\128-\191]", "")
  return n
end
SignIn.Length = length

function SignIn.Build(root, onSignedIn)
  local panel = UIKit.Panel(root, "SignIn")
  UIKit.Text(panel, "Title", "TAVRIN HALL", 64, 0, 190, 600, 90)
  UIKit.Text(panel, "Prompt", "Sign in with your player name", 26, 0, 90, 600, 40)
  local _, field = UIKit.Input(panel, "Name", "Player name", 0, 20, 460, 64)
  local _, status = UIKit.Text(panel, "Status", "", 22, 0, -50, 600, 36)
  local saved, problem = Store.LoadAccount()
  if saved ~= "" then
    field.Text = saved
    status.Value = "Welcome back, " .. saved .. "!"
  elseif problem ~= nil then
    status.Value = problem
  end
  local function submit()
    local name = field.Text or ""
    name = name:gsub("^%s+", ""):gsub("%s+$", "")
    local n = length(name)
    if n < 2 or n > 16 then
      status.Value = "A name has 2 to 16 characters."
      return
    end
    -- An account that cannot be saved still signs in, for this run only, and the player is told.
    local saved = Store.SaveAccount(name)
    HallFramework.Util.Log("signed in as " .. name)
    onSignedIn(name, not saved and "Signed in for this session only: your name could not be saved." or nil)
  end
  UIKit.Button(panel, "SignInButton", "Sign in", 0, -130, 260, 64, submit)
  field.OnSubmitText:AddListener(function() submit() end)   -- Return in the field signs in too
  SignIn.panel, SignIn.field, SignIn.status, SignIn.submit = panel, field, status, submit
  return panel
end

return SignIn
