-- The hero's squad: five GPU-skinned soldiers that follow the hero, cross-fading between idle and walk as the
-- joystick moves it; their walk clip's frame events post footsteps (ids from the package's sound-bank catalogue).
-- B makes them strike, T switches a follow view whose camera sees the hero through dithered walls.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local AudioHelper = CS.REzivod.AudioHelper
local AudioEngine = CS.Engine.Audio.AudioEngine
local GPUSkinAnimator = CS.REzivod.GPUSkinAnimator
local TPCamera = CS.REzivod.TPCamera
local CameraControl = CS.REzivod.CameraControl
local SceneObject = CS.Engine.SceneObject
local Input = CS.Engine.Input.Input
local KeyCode = CS.Engine.Input.KeyCode
local V3 = CS.Engine.Vector3
local MeshFilter = CS.Engine.Rendering.MeshFilter
local MeshRenderer = CS.Engine.Rendering.MeshRenderer
local PrimitiveMeshes = CS.Engine.Rendering.PrimitiveMeshes
local PrimitiveType = CS.Engine.Rendering.PrimitiveType
local BoxCollider = CS.Engine.Physics.BoxCollider

local ROOT = 'Assets/res/town/'
local OFFSETS = { V3(-1.2, 0, -1.4), V3(1.2, 0, -1.4), V3(-2.2, 0, -2.8), V3(0, 0, -2.8), V3(2.2, 0, -2.8) }
local FOOTSTEP, SWING = 1, 2
local FADE = 0.25
local WALL_MASK = 1 -- the default layer: walls and buildings

local M = { soldiers = {}, footsteps = 0, walking = false, follow = false, events = nil }

local function event_id(name)
  if M.events == nil then return nil end
  local entry = M.events[name]
  if entry == nil then return nil end
  return entry.eventId, entry.bankName
end

-- The catalogue names the events; its banks are loaded for them.
local function refresh_audio()
  local result = AudioHelper.TryRefreshAudioBanksEventsJson()
  if result == nil then
    Log.Error('audio: no sound-bank catalogue')
    return
  end
  M.events = result.events
  Log.Info('audio: the catalogue lists ' .. #result.events .. ' events in ' .. #result.banks .. ' banks')
  local id, bank = event_id('Play_Footstep')
  if id ~= nil and AudioEngine.LoadBank(bank) then Log.Info('audio: bank ' .. bank .. ' loaded, footsteps are event ' .. id) end
end

local function on_event(go, player, id)
  if id == FOOTSTEP then
    local footstep = event_id('Play_Footstep')
    if footstep == nil then return end
    local playing = AudioHelper.PostEvent(footstep, go)
    M.footsteps = M.footsteps + 1
    if M.footsteps <= 3 then Log.Info('squad: footstep ' .. M.footsteps .. ' (playing id ' .. playing .. ')') end
  elseif id == SWING then
    local swing = event_id('Play_Swing')
    if swing ~= nil then AudioHelper.PostEvent(swing, go) end
  end
end

local function spawn(index)
  Game.AssetLoader:LoadInstance(ROOT .. 'prefab/Soldier.template', function(go)
    if go == nil then
      Log.Error('squad: the soldier did not load')
      return
    end
    go.Name = 'Soldier' .. index
    local animator = go:GetComponent(GPUSkinAnimator)
    local player = animator:GetPlayer()
    if player == nil then
      Log.Error('squad: the soldier has no player')
      return
    end
    player:onAnimEvent('+', function(p, id) on_event(go, p, id) end)
    M.soldiers[index] = { go = go, animator = animator }
    if #M.soldiers == #OFFSETS then Log.Info('squad: ' .. #OFFSETS .. ' soldiers on the GPU') end
  end, 1)
end

local function wall(name, at, size, rotation)
  local go = SceneObject(name)
  go.Transform.Position = at
  if rotation ~= nil then go.Transform.Rotation = rotation end
  go.Transform.LocalScale = size
  go:AddComponent(MeshFilter).Mesh = PrimitiveMeshes.GetShared(PrimitiveType.Cube)
  local renderer = go:AddComponent(MeshRenderer)
  go:AddComponent(BoxCollider)
  Game.AssetLoader:LoadAsset(ROOT .. 'mat/wall.mat', function(mat)
    if mat ~= nil then renderer.SharedMaterial = mat end
  end, 0)
end

local function follow_view(hero)
  local camera = SceneObject.Find('/UIRoot/Main Camera')
  local control = camera:GetComponent(CameraControl)
  local tp = camera:GetComponent(TPCamera)
  M.follow = not M.follow
  if M.follow then
    M.saved = { pos = camera.Transform.Position, rot = camera.Transform.Rotation }
    if control ~= nil then control.Enabled = false end
    if tp == nil then tp = camera:AddComponent(TPCamera) end
    tp:BindTarget(hero.Transform, 1.2, 0.5, 4)
    tp:SetRacastLayer(WALL_MASK, 0)
    tp:SetDisableCamera(false)
    Log.Info('squad: follow view')
  else
    if tp ~= nil then tp:SetDisableCamera(true) end
    if control ~= nil then control.Enabled = true end
    camera.Transform.Position = M.saved.pos
    camera.Transform.Rotation = M.saved.rot
    Log.Info('squad: map view')
  end
end

local function place_camera(hero)
  local camera = SceneObject.Find('/UIRoot/Main Camera').Transform
  local back = hero.Transform.Forward
  camera.Position = hero.Transform.Position - back * 7 + V3(0, 3.5, 0)
  camera.Forward = (hero.Transform.Position + V3(0, 1.2, 0)) - camera.Position
end

function M.start(hero)
  refresh_audio()
  for i = 1, #OFFSETS do spawn(i) end
  -- Walls behind the hero: the follow view looks through them.
  local t = hero.Transform
  wall('WallBehind', t.Position - t.Forward * 4.2 + V3(0, 1.2, 0), V3(5, 2.4, 0.3), t.Rotation)
  wall('WallSide', t.Position - t.Right * 3 - t.Forward * 1.5 + V3(0, 1.2, 0), V3(0.3, 2.4, 4), t.Rotation)
end

function M.tick(hero, walking)
  if hero == nil or not hero:IsAlive() then return end
  local t = hero.Transform
  for i, s in pairs(M.soldiers) do
    if s.go:IsAlive() then
      local o = OFFSETS[i]
      s.go.Transform.Position = t.Position + t.Right * o.x + t.Forward * o.z
      s.go.Transform.Rotation = t.Rotation
      if walking ~= M.walking then s.animator:CrossFade(walking and 'walk' or 'idle', FADE, nil) end
    end
  end
  if walking ~= M.walking then
    M.walking = walking
    Log.Info('squad: ' .. (walking and 'walk' or 'idle'))
  end
  if Input.GetKeyDown(KeyCode.B) then
    for _, s in pairs(M.soldiers) do
      s.animator:CrossFade('attack', 0.1, function() s.animator:CrossFade(M.walking and 'walk' or 'idle', FADE, nil) end)
    end
    Log.Info('squad: strike')
  end
  if Input.GetKeyDown(KeyCode.T) then follow_view(hero) end
  if M.follow then place_camera(hero) end
end

return M
