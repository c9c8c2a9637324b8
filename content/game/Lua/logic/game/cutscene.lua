-- The opening cut-scene over the town: a banner, two camera-rig shots on the main camera and the flag in the
-- hero's hand. Its end gives the map back; destroying it puts the camera back where it was.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Time = CS.Engine.Time
local EngineObject = CS.Engine.EngineObject
local TimelineHelper = CS.REzivod.TimelineHelper
local RigBrain = CS.Engine.CameraRig.RigBrain
local MeshFilter = CS.Engine.Rendering.MeshFilter
local PrimitiveMeshes = CS.Engine.Rendering.PrimitiveMeshes
local PrimitiveType = CS.Engine.Rendering.PrimitiveType
local SceneObject = CS.Engine.SceneObject
local RenderSettings = CS.Engine.Rendering.RenderSettings

local CUTSCENE = 'Assets/res/town/prefab/Cutscene.template'

local M = {}

function M.play(on_end)
  Game.AssetLoader:LoadInstance(CUTSCENE, function(go)
    if go == nil then
      Log.Error('cutscene: ' .. CUTSCENE .. ' did not load')
      on_end()
      return
    end
    go.Transform:Find('CutBanner').SceneObject:GetComponent(MeshFilter).Mesh = PrimitiveMeshes.GetShared(PrimitiveType.Cube)
    -- The shots drive the main camera through its brain.
    local camera = SceneObject.Find('/UIRoot/Main Camera')
    if camera ~= nil and camera:GetComponent(RigBrain) == nil then camera:AddComponent(RigBrain) end
    local helper = go:GetComponent(TimelineHelper)
    -- Dusk falls during the opening: its light and fog tracks colour the town, its banner glows.
    local ambient = RenderSettings.AmbientIntensity
    RenderSettings.Fog = true
    RenderSettings.FogStartDistance = 30
    RenderSettings.FogEndDistance = 220
    helper:SetCallback(function()
      RenderSettings.Fog = false
      RenderSettings.AmbientIntensity = ambient
      Log.Info('cutscene: the opening ended at frame ' .. Time.FrameCount)
      EngineObject.Destroy(go)
      on_end()
    end)
    Log.Info(string.format('cutscene: the opening starts at frame %d, %.1f s', Time.FrameCount, helper:GetDuration()))
    helper:Play()
  end, 1)
end

return M
