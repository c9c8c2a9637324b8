-- The demo panel's menu: a button in its corner opens the widgets panel over the game.
local uipanel = require('ui.uipanel')
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'
local MENU = 'Assets/res/ui/panels/WidgetsMenu.template'
local PANEL = 'Assets/res/ui/panels/Widgets.template'

local M = {}

local panel = nil
local opening = false

local function open_widgets()
  if panel ~= nil then
    panel:SetActive(true)
    return
  end
  if opening then return end
  opening = true
  uipanel.open(PANEL, 'Widgets', '/UIRoot/Canvas/SafeArea', function(binding) panel = binding.SceneObject end)
end

-- Puts the menu button on the panel that `binding` (its LuaUIPanel) belongs to.
function M.attach(binding)
  Game.AssetLoader:LoadInstance(MENU, function(go)
    if go == nil then
      Log.Error('widgets menu: ' .. MENU .. ' did not load')
      return
    end
    go.Transform:SetParent(binding.Transform, false)
    go.Transform:Find('Label').SceneObject:GetComponent(CS.ZvUI.ZvText):UpdateFont(FONT)
    go:GetComponent(CS.ZvUI.ZvButton):AddClickListener(open_widgets)
  end, 1)
end

return M
