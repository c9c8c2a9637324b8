-- The garden: shapes listed in the data table "data.shapes", loaded from bundles as templates and moved every
-- frame, and a banner on the UI root with a marker running along it (its template plays a clip).
local csv = require('utils.csv')

local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local LuaUtils = CS.REzivod.LuaUtils
local ResourceManager = CS.Core.ResourceManager
local SceneObject = CS.Engine.SceneObject
local TextAsset = CS.Engine.Assets.TextAsset
local Time = CS.Engine.Time
local MeshFilter = CS.Engine.Rendering.MeshFilter
local MeshRenderer = CS.Engine.Rendering.MeshRenderer
local Color = CS.Engine.Color
local PrimitiveMeshes = CS.Engine.Rendering.PrimitiveMeshes
local PrimitiveType = CS.Engine.Rendering.PrimitiveType
local V3 = CS.Engine.Vector3

local BANNER = 'Assets/res/game/prefab/Banner.template'
local MARKER = 'Assets/res/game/prefab/Marker.template'
local UI_LAYER = 5
-- The marker's colours, one after another for each debug command.
local COMMAND_COLOURS = { { 1, 0.35, 0.2 }, { 0.3, 0.9, 0.4 }, { 0.95, 0.85, 0.2 }, { 0.65, 0.5, 1 } }

local M = { shapes = {}, loaded = 0, commands = 0 }

-- A data file of the script store (the patch bundle's copy first), as text.
local function read_text(name)
  local bytes = ResourceManager.Inst:LoadFileInScriptFolder(name)
  if bytes == nil then return nil end
  return TextAsset(name, bytes).Text
end

local function show_mesh(go, mesh)
  go:GetComponent(MeshFilter).Mesh = PrimitiveMeshes.GetShared(PrimitiveType[mesh])
end

local move

local function place(row, go)
  if go == nil then
    Log.Error('world: ' .. row.template .. ' did not load')
    return
  end
  go.Name = row.name
  show_mesh(go, row.mesh)
  local t = go.Transform
  t:SetLocalPosition(row.x, row.y, row.z)
  t:SetLocalScale(row.sx, row.sy, row.sz)
  row.go = go
  move(row, Time.ScaledTime)
  M.loaded = M.loaded + 1
  if M.loaded == #M.shapes then Log.Info('world: ' .. M.loaded .. ' shapes in place') end
end

function move(s, now)
  local t = s.go.Transform
  if s.motion == 'spin' then
    t:SetLocalEulerAngles(0, s.speed * now, 0)
  elseif s.motion == 'bob' then
    t.LocalPosition = V3(s.x, s.y, s.z) + V3.up * (0.35 * math.sin(now * s.speed))
  elseif s.motion == 'sway' then
    t:SetLocalPosition(s.x + 1.2 * math.sin(now * s.speed), s.y, s.z)
  elseif s.motion == 'orbit' then
    local a = math.rad(s.z) + now * s.speed
    t.LocalPosition = V3(s.x * math.cos(a), s.y + 0.25 * math.sin(2 * a), 0.8 + s.x * math.sin(a))
  end
end

local function tick()
  local now = Time.ScaledTime
  for _, s in ipairs(M.shapes) do
    if s.go ~= nil and s.go:IsAlive() then move(s, now) end
  end
end

local function hud_parent()
  return SceneObject.Find('/UIRoot/Hud') or SceneObject.Find('/UIRoot')
end

local function load_hud()
  Game.AssetLoader:LoadInstance(BANNER, function(go)
    if go == nil then return end
    go.Name = 'banner'
    show_mesh(go, 'Cube')
    go.Transform:SetParent(hud_parent().Transform, false)
    go.Transform:SetLocalPosition(0, 4.5, 0)
    go.Transform:SetLocalScale(17, 0.55, 0.2)
  end, 1)
  Game.AssetLoader:LoadInstance(MARKER, function(go)
    if go == nil then return end
    go.Name = 'marker'
    show_mesh(go, 'Sphere')
    go.Layer = UI_LAYER
    go.Transform:SetParent(hud_parent().Transform, false)
    go.Transform:SetLocalScale(0.4)
    M.marker = go
  end, 1)
end

-- Recolours the banner's marker, the next colour for each debug command.
function M.mark_command()
  local go = M.marker
  if go == nil or not go:IsAlive() then return end
  M.commands = M.commands + 1
  local c = COMMAND_COLOURS[(M.commands - 1) % #COMMAND_COLOURS + 1]
  go:GetComponent(MeshRenderer).Material.Color = Color(c[1], c[2], c[3], 1)
end

function M.start()
  local title = string.match(read_text('data.title') or 'untitled', '^%s*(.-)%s*$')
  Log.Info('world: ' .. title)
  local data = read_text('data.shapes')
  if data == nil then
    Log.Error('world: the data table data.shapes is missing')
    return
  end
  for _, r in ipairs(csv.rows(data)) do
    local row = {
      name = r[1], template = r[2], mesh = r[3],
      x = tonumber(r[4]), y = tonumber(r[5]), z = tonumber(r[6]),
      sx = tonumber(r[7]), sy = tonumber(r[8]), sz = tonumber(r[9]),
      motion = r[10], speed = tonumber(r[11]),
    }
    M.shapes[#M.shapes + 1] = row
    Game.AssetLoader:LoadInstance(row.template, function(go) place(row, go) end, 0)
  end
  load_hud()
  Game.UpdateSystem:AddUpdate(tick)
end

return M
