-- The guide panel: a chat line whose links are logged, its card's colour pulsing through a material-property
-- updater, and a guide step after the first link: a cover whose rectangle hole and an overlay whose circle
-- let taps through to the Go button only; taps elsewhere are reported and blocked.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Time = CS.Engine.Time
local Color = CS.Engine.Color
local V2 = CS.Engine.Vector2
local SceneObject = CS.Engine.SceneObject
local Camera = CS.Engine.Rendering.Camera
local RectTransformUtility = CS.Engine.UI.RectTransformUtility

local CHAT = 'Ann: [0x01##ffcc00#shop=Visit the shop] or [0x01##66ccff#map=open the map]'
local CIRCLE = 40

local M = {}

local ui
local guiding = false

local function pulse()
  local t = 0.5 + 0.5 * math.sin(Time.ScaledTime * 3)
  ui.pulse.color = Color(0.75 + 0.25 * t, 0.75 + 0.25 * t, 1, 1)
end

-- The overlay reports every frame a touch is held outside its circle: one line per touch.
local masked = false
local function report_mask()
  if masked then return end
  masked = true
  ui.status.text = 'not there: tap Go'
  Log.Info('guide: tap outside the circle')
end

-- The cover's hole is the button's rect in the cover's space; the overlay's circle is the button's centre on the screen.
local function start_guide()
  if guiding then return end
  guiding = true
  local button = ui.go.Transform
  local cover = ui.cover
  cover.SceneObject:SetActive(true)
  cover:ClearAllMask()
  local centre = cover.Transform:InverseTransformPoint(button.Position)
  local half = V2(button.Rect.width / 2, button.Rect.height / 2)
  cover:AddRectangleMask(V2(centre.x - half.x, centre.y - half.y), V2(centre.x + half.x, centre.y + half.y))

  local touch = ui.touch
  touch.SceneObject:SetActive(true)
  local camera = SceneObject.Find('/UIRoot'):GetComponent(Camera)
  local screen = RectTransformUtility.WorldToScreenPoint(camera, button.Position)
  touch:SetTouchRange(screen.x, screen.y, CIRCLE)
  touch.onClickMask = report_mask
  touch.onTouchEnd = function() masked = false end
  ui.status.text = 'tap the Go button'
  Log.Info(string.format('guide: step shown, circle at %.0f, %.0f', screen.x, screen.y))
end


function M.open(parts, binding)
  ui = parts
  ui.chat.text = CHAT
  ui.chat:SetClickLinkEvent(function(url)
    Log.Info('guide: link ' .. url)
    start_guide()
  end)
  ui.go:AddClickListener(function()
    Log.Info('guide: Go clicked')
    if not guiding then return end
    guiding = false
    ui.touch.SceneObject:SetActive(false)
    ui.cover.SceneObject:SetActive(false)
    ui.status.text = 'well done'
  end)
  Game.UpdateSystem:AddUpdate(pulse)
  Log.Info('guide: panel open')
end

return M
