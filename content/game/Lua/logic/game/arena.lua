-- The arena on the garden's ground: the hero walks where the ground is clicked (G walks to the far corner) along
-- the path its golden-path preview draws, and its sword cuts the grass on the way; J attacks the soldier (a
-- floating damage number, a flash along a curve asset, a camera shake with a delayed vibration); R toggles rain,
-- N moves the sun on, H shows the hit boxes, V switches to the fly camera and back; a water grid lies beside.
local hud = require('game.hud')

local Log = CS.REzivod.Log
local Game = CS.REzivod.Game
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.RectTransform
local V3 = CS.Engine.Vector3
local V4 = CS.Engine.Vector4
local Color = CS.Engine.Color
local Time = CS.Engine.Time
local Input = CS.Engine.Input.Input
local KeyCode = CS.Engine.Input.KeyCode
local R = CS.Engine.Rendering
local Physics = CS.Engine.Physics
local UI = CS.Engine.UI
local H = CS.REzivod
local SkillBoxDrawer = CS.REzivod.SkillTool.SkillBoxDrawer
local NavMesh = CS.Engine.Navigation.NavMesh
local NavMeshPath = CS.Engine.Navigation.NavMeshPath

local FLASH = 'Assets/res/arena/flash.mat'
local HIT_CURVE = 'Assets/res/arena/hit.asset'
local WATER = 'Assets/res/arena/water.mat'
local START = V3(-3.5, 0, -3.5)
local FAR = V3(-0.5, 0, -3.5)

local M = { corners = nil, next = 0, hits = false, rain = false }

local function shape(name, kind, x, y, z, sx, sy, sz, r, g, b, skinned)
  local go = SceneObject(name)
  local mat = R.Material()
  mat.Color = Color(r, g, b, 1)
  if skinned then
    local renderer = go:AddComponent(R.SkinnedMeshRenderer)
    renderer.SharedMesh = R.PrimitiveMeshes.GetShared(R.PrimitiveType[kind])
    renderer.SharedMaterial = mat
  else
    go:AddComponent(R.MeshFilter).Mesh = R.PrimitiveMeshes.GetShared(R.PrimitiveType[kind])
    go:AddComponent(R.MeshRenderer).SharedMaterial = mat
  end
  go.Transform:SetLocalPosition(x, y, z)
  go.Transform:SetLocalScale(sx, sy, sz)
  return go
end

-- A clump whose cut variant holds a root and three leaves, with a collider the sword hits.
local function grass(x, z)
  local clump = SceneObject('arena grass')
  clump.Transform:SetLocalPosition(x, 0, z)
  local intact = shape('intact', 'Cube', 0, 0.3, 0, 0.5, 0.6, 0.5, 0.3, 0.75, 0.25)
  intact.Transform:SetParent(clump.Transform, false)
  local cut = SceneObject('cutting')
  cut.Transform:SetParent(clump.Transform, false)
  for i, name in ipairs({ 'root', 'leaf', 'leaf', 'leaf' }) do
    local piece = shape(name, 'Cube', 0.15 * (i - 2.5), 0.15, 0.1 * i, 0.12, 0.3, 0.12, 0.35, 0.8, 0.3)
    piece.Transform:SetParent(cut.Transform, false)
  end
  cut:SetActive(false)
  local body = SceneObject('collider')
  body.Transform:SetParent(clump.Transform, false)
  body:AddComponent(Physics.BoxCollider).Size = V3(0.6, 1, 0.6)
  local cutting = clump:AddComponent(H.GrassContactCutting)
  cutting.OnUpdateLuaCallback = nil
  M.grass = cutting
end

local function hero()
  M.hero = shape('arena hero', 'Sphere', START.x, 1, START.z, 0.8, 2, 0.8, 0.9, 0.2, 0.7)
  M.walker = M.hero:AddComponent(H.SimpleMove1)
  M.walker.speed = 3
  M.walker.stoppingDistance = 0.05
  M.walker.updatePosition = true
  M.goal = SceneObject('arena goal')
  M.goal.Transform.LocalPosition = START
  M.hero:AddComponent(H.ShowGoldenPath).target = M.goal.Transform
  local sword = SceneObject('arena sword')
  sword.Transform:SetParent(M.hero.Transform, false)
  sword.Transform:SetLocalPosition(0.6, -0.5, 0)
  sword:AddComponent(Physics.BoxCollider).Size = V3(0.3, 0.6, 0.3)
  sword:AddComponent(Physics.Rigidbody)
  sword:AddComponent(H.GrassCuttingHelper)
end

local function walk_to(x, z)
  local from = M.hero.Transform.Position
  local path = NavMeshPath()
  NavMesh.CalculatePath(V3(from.x, 0, from.z), V3(x, 0, z), -1, path)
  H.NavMeshHelper.PrintNavMeshPathStatus(path)
  M.corners = H.NavMeshHelper.CalculatePath(from.x, 0, from.z, x, 0, z)
  M.next = 2
  M.goal.Transform:SetLocalPosition(x, 0, z)
  if #M.corners >= 2 then
    M.walker.isStopped = false
    M.walker:SetDestination(V3(M.corners[2].x, 1, M.corners[2].z))
  end
end

local function follow_path()
  if M.corners == nil or not M.walker.isArrived then return end
  M.next = M.next + 1
  if M.next > #M.corners then
    M.corners = nil
    M.walker.isStopped = true
    Log.Info('arena: hero arrived')
    return
  end
  local c = M.corners[M.next]
  M.walker:SetDestination(V3(c.x, 1, c.z))
end

local function attack()
  M.flash:AddMatCurve(FLASH, '_Alpha', 1, 0, 0.6, HIT_CURVE)
  -- The shake rests on the camera's pose of now; the map may have moved the camera since the start.
  if M.shaker.ShakeInstances.Count == 0 then
    M.shaker.RestPositionOffset = M.shaker.Transform.LocalPosition
    M.shaker.RestRotationOffset = M.shaker.Transform.LocalEulerAngles
  end
  M.shaker:ShakeOnce(0.6, 8, 0, 0.5)
  M.shaker:Vibrate(0.3, 0.2)
  local label = SceneObject('arena damage', RectTransform)
  label.Transform:SetParent(SceneObject.Find('/UIRoot/Canvas').Transform, false)
  local text = label:AddComponent(UI.Text)
  text.Font = CS.Engine.Assets.Font.Builtin
  text.FontSize = 40
  label.Transform.SizeDelta = CS.Engine.Vector2(240, 60)
  label:AddComponent(UI.Outline)
  label:AddComponent(UI.Shadow)
  local floating = label:AddComponent(H.FloatingText)
  floating.target = label.Transform
  floating:SetNum('-', 321, '', false, function() Log.Info('arena: damage number ended') end)
  Log.Info('arena: soldier hit')
end

local function toggle_rain()
  M.rain = not M.rain
  M.weather.Rain = M.rain
  M.weather.RainIntensity = 1
  M.weather:CheckRain()
  Log.Info('arena: rain ' .. (M.rain and 'on' or 'off'))
end

local function toggle_hit_boxes()
  M.hits = not M.hits
  SkillBoxDrawer.bShowInGameView = M.hits
  Log.Info('arena: hit boxes ' .. (M.hits and 'shown' or 'hidden'))
end

-- The colour filter and its role camera (a camera of its own, drawing nothing until the filter is on).
local function toggle_filter()
  M.filter.Enabled = not M.filter.Enabled
  Log.Info('arena: colour filter ' .. (M.filter.Enabled and 'on' or 'off'))
end

local function toggle_fly()
  local flying = not M.fly.Enabled
  M.fly.Enabled = flying
  M.fly_camera.Enabled = flying
  M.main.Enabled = not flying
  hud.set_near(flying)
  Log.Info('arena: fly camera ' .. (flying and 'on' or 'off'))
end

-- A click on the garden's ground, where the camera's ray through the pointer meets height 0.
local function clicked_ground()
  if not Input.GetMouseButtonDown(0) or M.main == nil or not M.main.Enabled then return nil end
  local p = Input.MousePosition
  local dx, dy, dz = M.main:ScreenPointToRay(p.x, p.y)
  if dy >= 0 then return nil end
  local o = M.main.Transform.Position
  local t = -o.y / dy
  local x, z = o.x + dx * t, o.z + dz * t
  if math.abs(x) > 4.4 or math.abs(z) > 4.4 then return nil end
  return x, z
end

local function tick()
  local x, z = clicked_ground()
  if x ~= nil then walk_to(x, z) end
  if Input.GetKeyDown(KeyCode.G) then walk_to(FAR.x, FAR.z) end
  if Input.GetKeyDown(KeyCode.J) then attack() end
  if Input.GetKeyDown(KeyCode.R) then toggle_rain() end
  if Input.GetKeyDown(KeyCode.H) then toggle_hit_boxes() end
  if Input.GetKeyDown(KeyCode.V) then toggle_fly() end
  if Input.GetKeyDown(KeyCode.C) then toggle_filter() end
  if Input.GetKeyDown(KeyCode.N) then
    local d = M.sky._sun_dir
    M.sky._sun_dir = V3(d.x + 0.4, d.y, d.z)
    Log.Info('arena: the sun moves on')
  end
  follow_path()
  if M.hits then
    local p = M.hero.Transform.Position
    SkillBoxDrawer.MoveUnit(1, p, 90)
    SkillBoxDrawer.MoveAtkBox(2, V3(p.x + 1, 0, p.z))
  end
  if M.grass ~= nil and M.grass.isCuttting and not M.grass_logged then
    M.grass_logged = true
    Log.Info('arena: grass cut')
  end
end

function M.start()
  local builder = SceneObject('arena surface'):AddComponent(H.LocalNavMeshBuilder)
  builder.m_Size = V3(20, 4, 20)
  builder:AddSource(V3(0, -0.5, 0), V3(9, 1, 9), 0)
  builder:UpdateNavMesh(false)
  hero()
  grass(-2, -3.5)
  local soldier = shape('arena soldier', 'Sphere', 1, 1, -2.2, 0.8, 2, 0.8, 0.85, 0.35, 0.2, true)
  M.flash = soldier:AddComponent(H.MaterialHelper)
  local camera = SceneObject.Find('/UIRoot/Main Camera')
  M.main = camera:GetComponent(R.Camera)
  M.shaker = camera:AddComponent(H.CameraShaker)
  local fly = SceneObject('arena fly camera')
  fly.Transform:SetLocalPosition(0.6, 4.5, -9.5)
  fly.Transform:SetLocalEulerAngles(30, 0, 0)
  local fly_camera = fly:AddComponent(R.Camera)
  fly_camera.FieldOfView = 50
  -- The UI draws over whichever of the two cameras is on.
  for _, overlay in ipairs(M.main.Stack) do fly_camera.Stack:Add(overlay) end
  fly_camera.Enabled = false
  M.fly_camera = fly_camera
  M.fly = fly:AddComponent(H.CameraFreeController)
  M.fly.Enabled = false
  M.weather = SceneObject('arena weather'):AddComponent(H.RainController)
  local sun = SceneObject('arena sun'):AddComponent(R.Light)
  sun.Shadows = R.LightShadows.Soft
  M.sky = SceneObject('arena sky'):AddComponent(H.SkyParams)
  M.sky._debug = false
  M.sky.m_alwaysUpdate = true
  local PP = CS.Engine.Rendering.PostProcessing
  local profile = PP.VolumeProfile()
  profile:AddSettings(PP.ColorFilterEffect())
  SceneObject('arena post'):AddComponent(PP.Volume).Profile = profile
  local role = SceneObject('arena role camera')
  role:AddComponent(R.Camera).RenderType = R.CameraRenderType.Overlay
  role:SetActive(false)
  local filter_object = SceneObject('arena filter')
  filter_object:SetActive(false)
  M.filter = filter_object:AddComponent(H.CustomPostControll)
  M.filter.roleCamera = role:GetComponent(R.Camera)
  M.filter.color = Color(1, 0.75, 0.55, 1)
  M.filter.Enabled = false
  filter_object:SetActive(true)
  SkillBoxDrawer.Init()
  SkillBoxDrawer.AddUnit(1, START, 1.2, 0.4, 'unit', '#33FF66')
  SkillBoxDrawer.AddAtkBox(2, 5, true, START, V3(1.5, 0, 0), V4(0, 1, 60, 1), 'skill', '#FF5533')
  local water = SceneObject('arena water'):AddComponent(H.MeshCreator)
  water:CreateMesh(function(go)
    go.Transform:SetLocalPosition(-3.8, 0.02, -2.4)
    Log.Info('arena: water grid of ' .. go:GetComponent(R.MeshFilter).Mesh.VertexCount .. ' vertices')
  end, WATER, 2, 1.2)
  Game.UpdateSystem:AddUpdate(tick)
  Log.Info('arena: ready')
end

return M
