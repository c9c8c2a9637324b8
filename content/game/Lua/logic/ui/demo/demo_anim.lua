-- The demo panel's animations, which its templates hold: the panel slides and fades in, the title pops, the icon
-- glows and the collect button pulses on a click. Here the sounds they ask for are logged, and the first click
-- plays the cheer (Custom1: the frame spins, a ring bursts from it) with a callback once it has played out.
local Log = CS.REzivod.Log
local AudioHelper = CS.REzivod.AudioHelper
local Trigger = CS.ZvAnimation.ZvAnimationCommonTrigger
local TriggerType = CS.ZvAnimation.CommonTriggerType
local Button = CS.Engine.UI.Button

local M = {}

local function on_sound(event, go)
  Log.Info('anim: sound ' .. event .. ' on ' .. go.Name)
end

-- For uipanel.open's on_open: `binding` is the panel's LuaUIPanel.
function M.attach(binding)
  AudioHelper.RegisterLuaPlaySoundAction(on_sound)
  local panel = binding.SceneObject.Transform
  local trigger = panel:Find('Show').SceneObject:GetComponent(Trigger)
  local button = panel:Find('Button').SceneObject:GetComponent(Button)
  local cheered = false
  button.OnClick:AddListener(function()
    if cheered then return end
    cheered = true
    trigger:PlayAll(TriggerType.Custom1, function() Log.Info('anim: cheer played out') end)
  end)
end

return M
