-- The world HUD over the garden: a name plate above each moving shape (texts and images of one font and atlas
-- drawn as one batch, turned to the camera and scaled in the shader), and a marker pinned to the first moon that
-- vanishes while the moon is on the far side of its orbit.
local world = require('game.world')

local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.RectTransform
local Camera = CS.Engine.Rendering.Camera
local V3 = CS.Engine.Vector3
local WorldUIComp = CS.ZvUI.WorldUIComp
local WorldUIText = CS.ZvUI.WorldUIText
local WidgetSticker = CS.ZvUI.WidgetSticker
local ZvImage = CS.ZvUI.ZvImage

local HUD = 'Assets/res/ui/hud/WorldHud.template'
local PLATE = 'Assets/res/ui/hud/NamePlate.template'
local MARKER = 'Assets/res/ui/hud/marker.png'
-- Shapes that carry a plate, and how high above them it stands.
local PLATED = { crate = 2.6, orb = 1.5, block = 0.9 }
local UI_LAYER = 5
-- The plates' scale step: large for the main view over the whole map, small for a camera down in the garden.
local FAR_SCALES = { 1, 3.5 }
local NEAR_SCALES = { 1, 1 }

local M = { plates = {}, canvas = nil }

local function add_plate(shape)
  Game.AssetLoader:LoadInstance(PLATE, function(go)
    if go == nil then
      Log.Error('hud: ' .. PLATE .. ' did not load')
      return
    end
    go.Name = 'plate ' .. shape.name
    go.Transform:SetParent(M.canvas.Transform, false)
    go.Transform:Find('Name').SceneObject:GetComponent(WorldUIText).text = shape.name
    local root = go:GetComponent(WorldUIComp)
    root:SetFollowTarget(shape.go.Transform, 0, PLATED[shape.name], 0)
    M.plates[#M.plates + 1] = root
    if #M.plates == 3 then Log.Info('hud: 3 name plates over the garden') end
  end, 1)
end

-- The first moon's marker on the UI canvas; it hides beyond the distance of the orbit's middle.
local function add_marker(moon)
  local canvas = SceneObject.Find('/UIRoot/Canvas')
  local ui_camera = SceneObject.Find('/UIRoot'):GetComponent(Camera)
  local main = SceneObject.Find('/UIRoot/Main Camera')
  local go = SceneObject('moon marker', RectTransform)
  go.Layer = UI_LAYER
  go.Transform:SetParent(canvas.Transform, false)
  -- Under the panels, which open over it.
  go.Transform:SetAsFirstSibling()
  go.Transform.SizeDelta = CS.Engine.Vector2(22, 22)
  local image = go:AddComponent(ZvImage)
  image.RaycastTarget = false
  image:UpdateImage(MARKER, false)
  local sticker = WidgetSticker.FollowTarget(go.Transform, ui_camera, moon.go.Transform, 0, 0.6, 0, false)
  sticker.visiableDistance = V3.Distance(main.Transform.Position, V3(0, 1.6, 0.8))
  M.sticker = sticker
end

local pending = true
local function watch()
  if not pending or M.canvas == nil then return end
  for _, shape in ipairs(world.shapes) do
    if shape.go == nil then return end
  end
  pending = false
  for _, shape in ipairs(world.shapes) do
    if PLATED[shape.name] then add_plate(shape) end
    if shape.name == 'moon-1' then add_marker(shape) end
  end
end

-- Plates sized for a camera near the garden (true) or for the main view (false).
function M.set_near(near)
  WorldUIComp.HUDScales = near and NEAR_SCALES or FAR_SCALES
end

function M.start()
  M.set_near(false)
  Game.AssetLoader:LoadInstance(HUD, function(go)
    if go == nil then
      Log.Error('hud: ' .. HUD .. ' did not load')
      return
    end
    go.Name = 'WorldHud'
    M.canvas = go
  end, 1)
  Game.UpdateSystem:AddUpdate(watch)
end

return M
