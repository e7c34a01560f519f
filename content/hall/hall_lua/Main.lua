-- The demo hall's script entry: builds the screens, switches between them, loads the game
-- module and brings the player back with the back key.

local Main = {}

local Util = HallFramework.Util
local GameManager = HallFramework.GameManager

Main.screen = "none"
Main.loadedModules = {}

-- The loader reports every script it serves; the diagnostics panel shows the module ones.
function _vLualoadedFinish(name) end
function _vModuleLualoadedFinish(name) Main.loadedModules[#Main.loadedModules + 1] = name end

function Main.Init()
  Util.Log("Main.Init")
  Main.UIKit = require("Common.UIKit")
  Main.SignIn = require("Screens.SignIn")
  Main.Lobby = require("Screens.Lobby")
  Main.Settings = require("Screens.Settings")
  Main.LogPanel = require("Screens.LogPanel")
  Main.TextDemo = require("Screens.TextDemo")
end

function Main.Show(name)
  Main.screen = name
  local UIKit = Main.UIKit
  UIKit.Show(Main.SignIn.panel, name == "signin")
  UIKit.Show(Main.Lobby.panel, name == "lobby")
  UIKit.Show(Main.Settings.panel, name == "settings")
  UIKit.Show(Main.LogPanel.panel, name == "log")
  UIKit.Show(Main.TextDemo.panel, name == "text")
  if name == "log" then Main.LogPanel.Refresh() end
  Util.Log("screen " .. name)
end

-- notice: a message for the lobby's status line (nil: the usual prompt).
function Main.SignedIn(name, notice)
  Main.account = name
  Main.Lobby.Greet(name)
  Main.Lobby.status.Value = notice or "Choose a game"
  Main.Show("lobby")
end

-- A module that does not load or start leaves the player in the lobby with the reason.
local function playFailed(module, why)
  Util.LogError(module.title .. " could not be opened: " .. tostring(why))
  if Main.game ~= nil then pcall(Main.game.Leave) end
  Main.game = nil
  package.loaded[module.entry] = nil
  GameManager.UnloadGameAssetBundles()
  Main.Show("lobby")
  Main.Lobby.status.Value = module.title .. " could not be opened: its files are damaged or missing. See the log."
end

function Main.Play(module)
  Main.Lobby.status.Value = "Loading " .. module.title .. " ..."
  GameManager.LoadGameModule(module.game, module.path, function(result)
    if result ~= "ok" then
      Main.Lobby.status.Value = module.title .. " is not installed (" .. tostring(result) .. ")"
      return
    end
    local ok, game = pcall(require, module.entry)
    if not ok or type(game) ~= "table" then return playFailed(module, game) end
    Main.Lobby.status.Value = "Choose a game"
    Main.game = game
    Main.Show("game")
    local entered, err = pcall(game.Enter, Main.root, function() Main.LeaveGame() end)
    if not entered then playFailed(module, err) end
  end)
end

function Main.LeaveGame()
  if Main.game ~= nil then
    Main.game.Leave()
    Main.game = nil
  end
  GameManager.UnloadGameAssetBundles()
  Main.Show("lobby")
end

-- The back key: from a game or a panel back to the lobby; from the lobby back to sign-in.
function Main.OnBack()
  if Main.screen == "game" then Main.LeaveGame()
  elseif Main.screen == "settings" or Main.screen == "log" or Main.screen == "text" then Main.Show("lobby")
  elseif Main.screen == "lobby" then Main.Show("signin")
  end
end

function Main.Start()
  Util.Log("Main.Start")
  Main.Settings.Load()
  HallFramework.SoundManager.PlayBacksound("music", true)
  local root = Main.UIKit.CreateRoot()
  Main.root = root
  Main.SignIn.Build(root, Main.SignedIn)
  Main.Lobby.Build(root, {
    play = Main.Play,
    settings = function() Main.Show("settings") end,
    log = function() Main.Show("log") end,
    text = function() Main.Show("text") end,
  })
  Main.Settings.Build(root, {
    back = function() Main.Show("lobby") end,
    signOut = function()
      require("Common.Store").ClearAccount()   -- a file that cannot be written still signs out of this run
      Main.SignIn.field.Text = ""
      Main.SignIn.status.Value = "Signed out."
      Main.Show("signin")
    end,
  })
  Main.LogPanel.Build(root, { back = function() Main.Show("lobby") end })
  Main.TextDemo.Build(root, { back = function() Main.Show("lobby") end })
  NotificationToLua.OnMenuBack = Main.OnBack
  Main.Show("signin")
  Util.Log("Main.Start done")
end

return Main
