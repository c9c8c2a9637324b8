-- The world map: a terrain with its data grids, items and strongholds put on the ground by the snapping service,
-- units kept on it while they walk, march lines between strongholds, a ribbon along a turning road, and
-- territory borders that grow every few seconds.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Map = CS.REzivod.Map
local MapHeightAdapt = CS.REzivod.Map.MapHeightAdapt
local SceneObject = CS.Engine.SceneObject
local Color = CS.Engine.Color
local Time = CS.Engine.Time
local MeshFilter = CS.Engine.Rendering.MeshFilter
local PrimitiveMeshes = CS.Engine.Rendering.PrimitiveMeshes
local PrimitiveType = CS.Engine.Rendering.PrimitiveType
local Input = CS.Engine.Input.Input
local Utility = CS.DIzezadEdazevuzo.Utility

local ROOT = 'Assets/res/map/'
-- The map's minimum corner in the world; map coordinates are world coordinates less this.
local OX, OZ = -70, 0
local GROW_SECONDS = 3
local TERRITORY_CELL = 2

local M = { data = {}, items = 0, snapped = 0, units = {}, lines = {}, growth = 0 }

local function world(x, z) return OX + x, OZ + z end

local function mesh_of(go, kind)
  go:GetComponent(MeshFilter).Mesh = PrimitiveMeshes.GetShared(PrimitiveType[kind])
end

local function instance(name, cb)
  Game.AssetLoader:LoadInstance(ROOT .. 'prefab/' .. name .. '.template', function(go)
    if go == nil then
      Log.Error('worldmap: ' .. name .. ' did not load')
      return
    end
    cb(go)
  end, 0)
end

-- The camera looks west from beyond the editor's plot over the map, left of the panels on the right.
local function place_camera()
  local camera = SceneObject.Find('/UIRoot/Main Camera')
  if camera == nil then return end
  M.camera = camera:GetComponent(CS.Engine.Rendering.Camera)
  M.camera:AddCommandBuffer(CS.Engine.Rendering.CameraEvent.AfterForwardOpaque, Map.MapGpuInstanceRender.Instance:GetCurrentCommandBuffer())
  camera.Transform:SetWorldPosition(58, 58, 42)
  camera.Transform:SetWorldEulerAngles(47, -90, 0)
end

-- Items of the table: trees on the hills, rocks on the plains; each one snapped once.
local function item_snapped()
  M.snapped = M.snapped + 1
  if M.snapped == M.items then Log.Info('worldmap: ' .. M.snapped .. ' items snapped') end
end

-- The forest: trees drawn by instancing, placed where the ground is measured under them.
local Instanced = Map.MapGpuInstanceRender
local Vector3 = CS.Engine.Vector3
local TREE = ROOT .. 'prefab/Tree.template'

local function plant(tree)
  tree.id = Instanced.Instance:AddElement(M.tree_res, Vector3(tree.x, tree.y, tree.z), Vector3(tree.rx, tree.ry, tree.rz), Vector3(tree.s, tree.s, tree.s))
end

local function plant_forest()
  for _, tree in ipairs(M.trees) do
    if tree.y ~= nil then plant(tree) end
  end
end

local function clear_forest()
  for _, tree in ipairs(M.trees) do
    if tree.id ~= nil then Instanced.Instance:RemoveElement(tree.id) end
    tree.id = nil
  end
end

-- Items of the table: trees instanced, rocks as objects; each one snapped once.
local function spawn_items(items)
  M.trees = {}
  M.tree_res = Instanced.Instance:RegisterRes(TREE, -1)
  for uid, _ in pairs(items.uid2Items) do
    M.items = M.items + 1
    local _, x, _, z = items:GetItemPosition(uid)
    local wx, wz = world(x, z)
    local s = items:GetItemScale(uid)
    local rotated, rx, ry, rz = items:GetItemRotation(uid)
    if items:GetItemTemplateID(uid) == 1 then
      local tree = { x = wx, z = wz, s = 1.2 * s, rx = 0, ry = rotated and ry or 0, rz = 0 }
      M.trees[#M.trees + 1] = tree
      MapHeightAdapt.Instance:AddAdaptOnce(wx, wz, function(height)
        tree.y = height
        if not M.forest_hidden then plant(tree) end
        item_snapped()
      end, function() Log.Error('worldmap: tree ' .. uid .. ' found no ground') end)
    else
      instance('Rock', function(go)
        go.Name = 'item-' .. uid
        mesh_of(go, 'Sphere')
        local t = go.Transform
        t:SetWorldPosition(wx, 20, wz)
        if rotated then t:SetWorldEulerAngles(rx, ry, rz) end
        t:SetLocalScale(0.8 * s, 0.5 * s, 0.8 * s)
        MapHeightAdapt.Instance:AddAdaptOnce(t, 0, 0.1, item_snapped, function() Log.Error('worldmap: ' .. go.Name .. ' found no ground') end)
      end)
    end
  end
end

local function strongholds_in_order()
  local list = {}
  for uid, s in pairs(M.data.strongholds.strongholds) do list[#list + 1] = { uid = uid, x = s.x, z = s.y, kind = s.configId } end
  table.sort(list, function(a, b) return a.uid < b.uid end)
  return list
end

local function spawn_strongholds()
  for _, s in ipairs(strongholds_in_order()) do
    instance('Tower', function(go)
      go.Name = 'stronghold-' .. s.uid
      mesh_of(go, 'Cube')
      local wx, wz = world(s.x, s.z)
      go.Transform:SetWorldPosition(wx, 20, wz)
      go.Transform:SetLocalScale(1.6, 2.4, 1.6)
      MapHeightAdapt.Instance:AddAdaptOnce(go, 0, 1.2, nil, nil)
    end)
  end
end

-- March lines between strongholds: the walked part of each grows and starts again.
local function spawn_lines()
  local by = {}
  for _, s in ipairs(strongholds_in_order()) do by[s.uid] = s end
  local routes = { { 's_west', 's_mid' }, { 's_mid', 's_north' }, { 's_south', 's_east' } }
  for i, r in ipairs(routes) do
    instance('MarchLine', function(go)
      go.Name = 'march-' .. i
      mesh_of(go, 'Cube')
      local a, b = by[r[1]], by[r[2]]
      local ax, az = world(a.x, a.z)
      local bx, bz = world(b.x, b.z)
      local line = go:GetComponent(Map.MoveLineDecal)
      line:Init(ax, az, bx, bz, Color(1, 0.85, 0.1, 1), 0)
      local length = math.sqrt((bx - ax) ^ 2 + (bz - az) ^ 2)
      M.lines[#M.lines + 1] = { line = line, length = length, speed = 2 + i, phase = i * 0.3 }
    end)
  end
end

-- A click on the ground sends a march line from the nearest stronghold to the point clicked.
local function march_to(x, z)
  local best, best_d
  for _, s in ipairs(strongholds_in_order()) do
    local wx, wz = world(s.x, s.z)
    local d = (wx - x) ^ 2 + (wz - z) ^ 2
    if best_d == nil or d < best_d then best, best_d = { wx, wz }, d end
  end
  if best == nil then return end
  instance('MarchLine', function(go)
    go.Name = 'march-to-' .. math.floor(x) .. '-' .. math.floor(z)
    mesh_of(go, 'Cube')
    local line = go:GetComponent(Map.MoveLineDecal)
    line:Init(best[1], best[2], x, z, Color(1, 0.55, 0.1, 1), 0)
    local length = math.sqrt((x - best[1]) ^ 2 + (z - best[2]) ^ 2)
    M.lines[#M.lines + 1] = { line = line, length = length, speed = 4, phase = 0 }
    Log.Info(string.format('worldmap: march from (%.0f, %.0f) to (%.1f, %.1f)', best[1], best[2], x, z))
  end)
end

-- A ribbon along a road that turns twice.
local function spawn_ribbon()
  instance('Ribbon', function(go)
    go.Name = 'road'
    -- A little above the ground it measures, so the plains' bumps do not cut through it.
    go.Transform:SetWorldPosition(0, 0.12, 0)
    local ribbon = go:GetComponent(Map.MoveLineDecalCustomMesh)
    local path = ribbon:GetInitParamsCache()
    for _, p in ipairs({ { 4, 36 }, { 16, 36 }, { 16, 45 }, { 40, 45 }, { 40, 38 } }) do
      local x, z = world(p[1], p[2])
      path:Add(x)
      path:Add(z)
    end
    ribbon:Init(path, Color(0.1, 0.9, 1, 1), 0)
  end)
end

-- Units walking in circles, kept on the ground while they do.
local function spawn_units()
  local rounds = { { 30, 26, 6 }, { 12, 22, 4 }, { 44, 30, 5 } }
  for i, r in ipairs(rounds) do
    instance('Unit', function(go)
      go.Name = 'unit-' .. i
      mesh_of(go, 'Sphere')
      go.Transform:SetLocalScale(0.6, 0.6, 0.6)
      local wx, wz = world(r[1] + r[3], r[2])
      go.Transform:SetWorldPosition(wx, 20, wz)
      MapHeightAdapt.Instance:AddAdaptAlways(go, 0.6)
      M.units[#M.units + 1] = { go = go, cx = r[1], cz = r[2], radius = r[3], speed = 0.4 + 0.15 * i }
    end)
  end
end

local TERRITORIES = {
  { 12, 10, 6, 6, Color(0.95, 0.2, 0.3, 1) },
  { 2, 8, 5, 7, Color(0.2, 0.45, 1, 1) },
  { 19, 11, 6, 7, Color(0.2, 0.9, 0.35, 1) },
  { 10, 1, 7, 6, Color(0.9, 0.3, 0.95, 1) },
}

local function spawn_territories()
  local root = SceneObject('Territories')
  root.Transform:SetWorldPosition(OX, 0.9, OZ)
  local colours = {}
  local territory = CS.MapTerritory(root.Transform, 32, 32, TERRITORY_CELL, function(id, state)
    local c = colours[id]
    return c or Color(1, 1, 1, 1)
  end)
  local peace, war = M.data.border_peace, M.data.border_war
  territory:AddBorderStyle(1, peace, 0.8)
  territory:AddBorderStyle(2, war, 1.2)
  M.territory_values = {}
  for _, t in ipairs(TERRITORIES) do
    local id = territory:GenerateID()
    colours[id] = t[5]
    local value = territory:GetValieByIDAndState(id, 1)
    territory:SetValues(t[1], t[2], t[3], t[4], value, 0)
    M.territory_values[#M.territory_values + 1] = { value = value, x = t[1], y = t[2], w = t[3], h = t[4] }
  end
  territory:GenerateAllBorders()
  M.territory = territory
  Log.Info('worldmap: borders traced for ' .. territory.m_Borders.Count .. ' territories')
end

-- Every few seconds one territory takes the next row of free cells above it and is traced again.
local function grow()
  M.growth = M.growth + 1
  local t = M.territory_values[(M.growth - 1) % #M.territory_values + 1]
  if t.y + t.h >= 32 then return end
  M.territory:SetValues(t.x, t.y + t.h, t.w, 1, t.value, 0)
  t.h = t.h + 1
  M.territory:GenerateBorders({ [t.value] = true })
  Log.Info('worldmap: territory ' .. t.value .. ' grew and was traced again')
end

local TERRAIN_MASK = 1 << 8

local KeyCode = CS.Engine.Input.KeyCode

local function tick()
  local now = Time.ScaledTime
  -- The instanced forest: recorded again when it changed; its resource goes 20 s after it was cleared.
  Instanced.Instance:GetCurrentCommandBuffer()
  Instanced.Instance:Update()
  if M.trees ~= nil and Input.GetKeyDown(KeyCode.F) then
    M.forest_hidden = not M.forest_hidden
    if M.forest_hidden then clear_forest() else plant_forest() end
    Log.Info('worldmap: forest ' .. (M.forest_hidden and 'hidden' or 'shown'))
  end
  if M.data.strongholds ~= nil and Input.GetMouseButtonDown(0) then
    local hit = Utility.SendRay(TERRAIN_MASK)
    if hit.collider ~= nil then march_to(hit.point.x, hit.point.z) end
  end
  for _, u in ipairs(M.units) do
    if u.go:IsAlive() then
      local a = now * u.speed
      local wx, wz = world(u.cx + u.radius * math.cos(a), u.cz + u.radius * math.sin(a))
      u.go.Transform:SetWorldPositionXZ(wx, wz)
    end
  end
  for _, l in ipairs(M.lines) do
    local walked = ((now + l.phase) * l.speed) % l.length
    l.line:SetDistanceProgress(l.length - walked)
  end
  if M.territory ~= nil then
    M.next_growth = M.next_growth or (now + GROW_SECONDS)
    if now >= M.next_growth then
      M.next_growth = now + GROW_SECONDS
      grow()
    end
  end
end

local function all_delivered()
  local d = M.data
  if not (d.heights and d.highland and d.items and d.scatter and d.strongholds and d.border_peace and d.border_war) then return end
  local high = 0
  for y = 0, d.highland.gridColCount - 1 do
    for x = 0, d.highland.gridColCount - 1 do
      if d.highland:GetBitValue(x, y) then high = high + 1 end
    end
  end
  local rich = 0
  for bx = 0, 7 do
    for bz = 0, 7 do
      local ok, level = d.scatter:GetData(bx, bz)
      if ok and level >= 2 then rich = rich + 1 end
    end
  end
  local count = 0
  for _ in pairs(d.strongholds.strongholds) do count = count + 1 end
  Log.Info(string.format('worldmap: map data delivered (heights %dx%d, %d highland cells, %d items, %d rich blocks, %d strongholds)',
    d.heights.gridColCount, #d.heights.rawDatas // d.heights.gridColCount, high, d.items.uid2Items.Count, rich, count))
  spawn_items(d.items)
  spawn_strongholds()
  spawn_lines()
  spawn_ribbon()
  spawn_units()
  spawn_territories()
end

local function deliver(key)
  return function(value)
    M.data[key] = value
    all_delivered()
  end
end

function M.start()
  place_camera()
  instance('WorldMap', function(go) M.map = go end)
  Map.HeightData.Create(ROOT .. 'data/height.bytes', deliver('heights'))
  Map.BitMapData.Create(ROOT .. 'data/highland.bytes', deliver('highland'))
  Map.MapItemsInfoData.Create(ROOT .. 'data/items.bytes', deliver('items'))
  Map.ScatterData.Create(ROOT .. 'data/scatter.json', deliver('scatter'))
  Map.StrongholdData.Create(ROOT .. 'data/strongholds.json', deliver('strongholds'))
  Game.AssetLoader:LoadAsset(ROOT .. 'mat/border_peace.mat', deliver('border_peace'), 0)
  Game.AssetLoader:LoadAsset(ROOT .. 'mat/border_war.mat', deliver('border_war'), 0)
  Game.UpdateSystem:AddUpdate(tick)
end

return M
