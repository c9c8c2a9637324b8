-- The list view's screens: L opens the list preview over the left of the screen and closes it again.
local Game = CS.REzivod.Game
local SceneObject = CS.Engine.SceneObject
local Input = CS.Engine.Input.Input
local KeyCode = CS.Engine.Input.KeyCode
local uipanel = require('ui.uipanel')

local PREVIEW = 'Assets/res/ui/listview/ListPreview.template'

local M = {}

local function tick()
  if not Input.GetKeyDown(KeyCode.L) then return end
  local open = SceneObject.Find('/UIRoot/Canvas/SafeArea/ListPreview')
  if open ~= nil then
    CS.Engine.EngineObject.Destroy(open)
    return
  end
  uipanel.open(PREVIEW, 'ListPreview', '/UIRoot/Canvas/SafeArea')
end

function M.start()
  Game.UpdateSystem:AddUpdate(tick)
end

return M
