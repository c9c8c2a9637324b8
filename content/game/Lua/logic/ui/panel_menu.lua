-- A menu button on a panel that opens another panel over the game, once; later clicks show it again.
local uipanel = require('ui.uipanel')
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'

local M = {}

-- Puts the button of template `menu` on the panel that `binding` (its LuaUIPanel) belongs to; a click opens the
-- panel template `panel` as `name` under the safe area.
function M.attach(binding, menu, panel, name)
  local opened = nil
  local opening = false
  local function open()
    if opened ~= nil then
      opened:SetActive(true)
      return
    end
    if opening then return end
    opening = true
    uipanel.open(panel, name, '/UIRoot/Canvas/SafeArea', function(b) opened = b.SceneObject end)
  end
  Game.AssetLoader:LoadInstance(menu, function(go)
    if go == nil then
      Log.Error('menu: ' .. menu .. ' did not load')
      return
    end
    go.Transform:SetParent(binding.Transform, false)
    go.Transform:Find('Label').SceneObject:GetComponent(CS.ZvUI.ZvText):UpdateFont(FONT)
    go:GetComponent(CS.ZvUI.ZvButton):AddClickListener(open)
  end, 1)
end

return M
