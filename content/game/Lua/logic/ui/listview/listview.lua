-- The list view's screens: L opens the list screen (1,000,000 rows beside a table of covers) and closes it
-- again; P does the same for the list preview, a grid laid out by hand. K opens the list view's sample scenes
-- (up and down arrows walk them, B or K again closes them).
local Game = CS.REzivod.Game
local SceneObject = CS.Engine.SceneObject
local Input = CS.Engine.Input.Input
local KeyCode = CS.Engine.Input.KeyCode
local uipanel = require('ui.uipanel')

local PARENT = '/UIRoot/Canvas/SafeArea'
local SCREENS = {
  { key = KeyCode.L, name = 'ListRows', path = 'Assets/res/ui/listview/ListRows.template', controller = 'ui.listview.panel_ListRows' },
  { key = KeyCode.P, name = 'ListPreview', path = 'Assets/res/ui/listview/ListPreview.template' },
}

local M = {}

local function toggle(screen)
  local open = SceneObject.Find(PARENT .. '/' .. screen.name)
  if open == nil then
    uipanel.open(screen.path, screen.name, PARENT)
    return
  end
  if screen.controller then require(screen.controller).close() end
  CS.Engine.EngineObject.Destroy(open)
end

local SAMPLES = CS.ZvListView.SampleScenes
local FIRST_SAMPLE, CLOSED = 'LVSample_Lists', 'LVSample_Close'

local function toggleSamples()
  local current = SAMPLES.Current
  SAMPLES.Load((current == nil or current == CLOSED) and FIRST_SAMPLE or CLOSED)
end

local function tick()
  for _, screen in ipairs(SCREENS) do
    if Input.GetKeyDown(screen.key) then toggle(screen) end
  end
  if Input.GetKeyDown(KeyCode.K) then toggleSamples() end
end

function M.start()
  Game.UpdateSystem:AddUpdate(tick)
end

return M
