-- The town south-west of the world map: its ground lies at y = -4, with houses, a hall and two towers joined
-- by lightning. An opening cut-scene flies over it; then the main camera is the map camera (drags pan, the wheel
-- zooms, a click passes through to the building beneath), the joystick walks the hero and keys 1 to 3 set the
-- level of the effects.
local cutscene = require('game.cutscene')
local squad = require('game.squad')

local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local SceneObject = CS.Engine.SceneObject
local Time = CS.Engine.Time
local Input = CS.Engine.Input.Input
local KeyCode = CS.Engine.Input.KeyCode
local Color = CS.Engine.Color
local V3 = CS.Engine.Vector3
local MeshFilter = CS.Engine.Rendering.MeshFilter
local MeshRenderer = CS.Engine.Rendering.MeshRenderer
local PrimitiveMeshes = CS.Engine.Rendering.PrimitiveMeshes
local PrimitiveType = CS.Engine.Rendering.PrimitiveType
local BoxCollider = CS.Engine.Physics.BoxCollider
local CharacterController = CS.Engine.Physics.CharacterController
local Animator = CS.Engine.Animator
local PhysicsRaycaster = CS.Engine.UI.PhysicsRaycaster
local JavaCallLog = CS.Engine.Java.JavaCallLog
local CameraControl = CS.REzivod.CameraControl
local TouchEventHandler = CS.REzivod.TouchEventHandler
local EffectLod = CS.REzivod.EffectLod
local JoyStick = CS.REzivod.JoyStick
local VibrationManager = CS.REzivod.VibrationManager
local AnimationCallback = CS.REzivod.AnimationCallback

local ROOT = 'Assets/res/town/'
local BUILDINGS = { 'House_A', 'House_B', 'Hall' }
local LIT = Color(1, 0.93, 0.45, 1)
local HERO_AT = V3(-41, -4, -38)
local HERO_SPEED = 6
local IGNORE_RAYCAST_LAYER = 2

local M = { lit = 0, steps = 0, input = { h = 0, v = 0 }, walking = false }

local function load(name, cb)
  Game.AssetLoader:LoadInstance(ROOT .. name, function(go)
    if go == nil then
      Log.Error('town: ' .. name .. ' did not load')
      return
    end
    cb(go)
  end, 1)
end

-- Templates cannot name the built-in meshes: every mesh filter of the town gets the cube.
local function give_cubes(go)
  local filter = go:GetComponent(MeshFilter)
  if filter ~= nil and filter.Mesh == nil then filter.Mesh = PrimitiveMeshes.GetShared(PrimitiveType.Cube) end
  local t = go.Transform
  for i = 0, t.ChildCount - 1 do give_cubes(t:GetChild(i).SceneObject) end
end

local function light(building)
  building:GetComponent(MeshRenderer).Material.Color = LIT
  VibrationManager.Play(0.3, 1, 1)
  M.lit = M.lit + 1
  local recorded = #JavaCallLog.CallsOf('android.os.Vibrator', 'vibrate')
  Log.Info('town: ' .. building.Name .. ' lit, vibration recorded (' .. recorded .. ')')
end

local function watch_buildings(town)
  for _, name in ipairs(BUILDINGS) do
    local building = town.Transform:Find(name).SceneObject
    building:GetComponent(TouchEventHandler).luaCallback = function(event, data)
      if event == 'OnPointerClick' then light(building) end
    end
  end
end

-- After the opening: the main camera pans, zooms and passes clicks on; a shield in front of it takes the pointer
-- for it (on the layer ordinary rays pass through).
local function give_map_back()
  local camera = SceneObject.Find('/UIRoot/Main Camera')
  if camera:GetComponent(CameraControl) == nil then
    camera:AddComponent(PhysicsRaycaster)
    local shield = SceneObject('CameraShield')
    shield.Layer = IGNORE_RAYCAST_LAYER
    shield.Transform:SetParent(camera.Transform, false)
    shield.Transform:SetLocalPosition(0, 0, 1)
    shield:AddComponent(BoxCollider).Size = V3(60, 40, 0.1)
    camera:AddComponent(CameraControl)
  end
  Log.Info('town: the map is the player\'s')
end

local function on_stick(h, v) M.input.h, M.input.v = h, v end

local function attach_joystick()
  load('ui/Joystick.template', function(go)
    local parent = SceneObject.Find('/UIRoot/Canvas/SafeArea') or SceneObject.Find('/UIRoot/Canvas')
    go.Transform:SetParent(parent.Transform, false)
    go:GetComponent(JoyStick):SetHandler(
      function() Log.Info('town: the hero sets off') end,
      function(h, v, angle) on_stick(h, v) end,
      function() on_stick(0, 0) end,
      nil)
  end)
end

local function flat(v)
  local f = V3(v.x, 0, v.z)
  if f.magnitude < 1e-4 then return V3.zero end
  return f.normalized
end

local function walk()
  local hero = M.hero
  if hero == nil or not hero:IsAlive() then return end
  local camera = SceneObject.Find('/UIRoot/Main Camera').Transform
  local dir = flat(camera.Right) * M.input.h + flat(camera.Forward) * M.input.v
  local moving = dir.magnitude > 0.05
  local dt = Time.DeltaTime
  local move = dir * (HERO_SPEED * dt) + V3(0, -9.8 * dt, 0)
  hero:GetComponent(CharacterController):Move(move)
  if moving then hero.Transform.Forward = dir end
  if moving ~= M.walking then
    M.walking = moving
    hero:GetComponent(Animator):SetBool('moving', moving)
    if moving then Log.Info('town: the hero walks') end
  end
end

local function effect_keys()
  for level, key in ipairs({ KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3 }) do
    if Input.GetKeyDown(key) then
      M.effects:Show(level)
      Log.Info('town: effect level ' .. level)
    end
  end
end

local function tick()
  if M.effects ~= nil then effect_keys() end
  walk()
  squad.tick(M.hero, M.walking)
end

function M.start()
  load('prefab/Town.template', function(town)
    town.Name = 'Town'
    give_cubes(town)
    watch_buildings(town)
    M.effects = town:GetComponent(EffectLod)
    M.effects:Show(3)
    load('prefab/Hero.template', function(hero)
      hero.Name = 'Hero'
      hero.Transform.Position = HERO_AT
      M.hero = hero
      hero:GetComponent(AnimationCallback).luaCallback = function(clip, side)
        M.steps = M.steps + 1
        if M.steps == 1 then Log.Info('town: first step (' .. side .. ')') end
      end
      Log.Info('town: ' .. #BUILDINGS .. ' buildings and the hero in place')
      squad.start(hero)
      cutscene.play(give_map_back)
    end)
  end)
  attach_joystick()
  Game.UpdateSystem:AddUpdate(tick)
end

return M
