-- The demo panel's second menu button: it opens the guide panel (a chat line with links, then a guide step).
local uipanel = require('ui.uipanel')
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log

local MENU = 'Assets/res/ui/panels/GuideMenu.template'
local PANEL = 'Assets/res/ui/panels/Guide.template'

local M = {}

local panel = nil
local opening = false

local function open_guide()
  if panel ~= nil then
    panel:SetActive(true)
    return
  end
  if opening then return end
  opening = true
  uipanel.open(PANEL, 'Guide', '/UIRoot/Canvas/SafeArea', function(binding) panel = binding.SceneObject end)
end

-- Puts the menu button on the panel that `binding` (its LuaUIPanel) belongs to.
function M.attach(binding)
  Game.AssetLoader:LoadInstance(MENU, function(go)
    if go == nil then
      Log.Error('guide menu: ' .. MENU .. ' did not load')
      return
    end
    go.Transform:SetParent(binding.Transform, false)
    go:GetComponent(CS.ZvUI.ZvButton):AddClickListener(open_guide)
  end, 1)
end

return M
