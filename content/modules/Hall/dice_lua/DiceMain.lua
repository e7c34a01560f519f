-- Lucky Dice: the demo game module. Roll two dice; a double pays. Back (button or key) returns
-- to the lobby.

local UIKit = require("Common.UIKit")

local Dice = { coins = 100, bet = 10 }

local faces = { "1", "2", "3", "4", "5", "6" }

-- A roll settles the coins at once; the dice then tumble for 0.6 s (the faces count through
-- and the boxes shake) before the result shows. Rolling again finishes the tumble first.
local function roll()
  if Dice.anim ~= nil then Dice.anim:Complete() end
  if Dice.coins < Dice.bet then
    Dice.status.Value = "Not enough coins."
    return
  end
  local a, b = HallFramework.Util.Random(1, 7), HallFramework.Util.Random(1, 7)
  Dice.coins = Dice.coins - Dice.bet
  local before = Dice.coins
  local win = a == b
  if win then Dice.coins = Dice.coins + Dice.bet * 6 end
  Dice.wallet.Value = "Coins: " .. before
  Dice.status.Value = "Rolling ..."
  -- the count ends on 11, where both formulas land on the rolled faces
  local tumble = DoTween.To(nil, 0, 11, 0.6, function(v)
    Dice.left.Value, Dice.right.Value = faces[(a + v) % 6 + 1], faces[(b + 7 * v) % 6 + 1]
  end)
  Dice.anim = DoTween.Sequence()
    :Append(tumble)
    :Insert(DoTween.ShakePosition(Dice.leftBox.Transform, 0.6, 12, 20, 90, false))
    :Insert(DoTween.ShakePosition(Dice.rightBox.Transform, 0.6, 12, 20, 90, false))
    :OnComplete(function()
      Dice.anim = nil
      Dice.left.Value, Dice.right.Value = faces[a], faces[b]
      if win then
        Dice.status.Value = "Double " .. a .. "! You win " .. (Dice.bet * 6) .. "."
        HallFramework.SoundManager.PlaySound("win", 1)
        Dice.count = DoTween.To(nil, before, Dice.coins, 0.5, function(v) Dice.wallet.Value = "Coins: " .. v end)
      else
        Dice.status.Value = "No double. Try again."
      end
    end)
end

function Dice.Enter(root, onLeave)
  local panel = UIKit.Panel(root, "DiceGame")
  local table = HallFramework.ResourceManager.LoadAssetSprite("dice_ui", "table")
  local felt = UIKit.Image(panel, "Table", Color.New(1, 1, 1, 1), table)
  UIKit.Place(felt, 0, 25, 600, 320)
  UIKit.Text(panel, "Title", "Lucky Dice", 48, 0, 268, 600, 60)
  local leftBox = UIKit.Image(felt, "Left", Color.New(0.95, 0.95, 0.9, 1))
  UIKit.Place(leftBox, -110, 20, 150, 150)
  local rightBox = UIKit.Image(felt, "Right", Color.New(0.95, 0.95, 0.9, 1))
  UIKit.Place(rightBox, 110, 20, 150, 150)
  local _, left = UIKit.Text(leftBox, "Face", "?", 96, 0, 0, 150, 150)
  local _, right = UIKit.Text(rightBox, "Face", "?", 96, 0, 0, 150, 150)
  left.Color, right.Color = UIKit.Colors.dark, UIKit.Colors.dark
  local _, status = UIKit.Text(panel, "Status", "Roll for a double!", 26, 0, -165, 600, 36)
  local _, wallet = UIKit.Text(panel, "Wallet", "Coins: " .. Dice.coins, 24, 0, -204, 600, 34)
  UIKit.Button(panel, "Roll", "Roll (" .. Dice.bet .. ")", -120, -264, 220, 60, roll, UIKit.Colors.accent)
  UIKit.Button(panel, "Back", "Back", 120, -264, 220, 60, onLeave)
  Dice.panel, Dice.left, Dice.right, Dice.status, Dice.wallet = panel, left, right, status, wallet
  Dice.leftBox, Dice.rightBox = leftBox, rightBox
  Dice.Roll = roll
end

function Dice.Leave()
  if Dice.anim ~= nil then Dice.anim:Kill(false) Dice.anim = nil end
  if Dice.count ~= nil then Dice.count:Kill(false) Dice.count = nil end
  if Dice.panel ~= nil then
    Engine.EngineObject.Destroy(Dice.panel)
    Dice.panel = nil
  end
end

return Dice
