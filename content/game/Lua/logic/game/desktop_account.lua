-- The desktop game's player on the banner: the platform user that the desktop SDK reports once logged in.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local ZVCAccount = CS.ZolVane.SDK.ZVC.ZVCAccount
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.RectTransform
local Vector2 = CS.Engine.Vector2
local Text = CS.Engine.UI.Text
local Font = CS.Engine.Assets.Font
local TextAnchor = CS.Engine.UI.TextAnchor

local M = {}

local label
local shown

-- A label on the banner, left of the marker's run and right of the list screen; under the panels, which open over it.
local function make_label()
  local canvas = SceneObject.Find('/UIRoot/Canvas')
  local go = SceneObject('account_label', RectTransform)
  go.Layer = canvas.Layer
  go.Transform:SetParent(canvas.Transform, false)
  go.Transform:SetAsFirstSibling()
  local rect = go.Transform
  rect.AnchorMin = Vector2(0, 1)
  rect.AnchorMax = Vector2(0, 1)
  rect.Pivot = Vector2(0, 1)
  rect.SizeDelta = Vector2(400, 32)
  rect.AnchoredPosition = Vector2(340, -20)
  local text = go:AddComponent(Text)
  text.Font = Font.Builtin
  text.FontSize = 20
  text.Alignment = TextAnchor.MiddleLeft
  text.RaycastTarget = false
  return text
end

local function tick()
  local account = ZVCAccount.Instance
  if account == nil then return end
  local user = account:GetCurrentLoginUser()
  if user == nil then return end
  local text = user:ToString()
  if text == shown then return end
  shown = text
  if label == nil then label = make_label() end
  label.text = text
  Log.Info('desktop account: banner shows ' .. text)
end

function M.start()
  Game.UpdateSystem:AddUpdate(tick)
end

return M
