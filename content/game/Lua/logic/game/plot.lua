-- The editor's plot "td_terrain" at the origin: a runtime terrain with four layers, painted by a stroke every half
-- second (hills, layers, a ragged patch, footprints, a ridge, and a revert).
local Log = CS.REzivod.Log
local Editor = CS.DIzezadEdazevuzo.LevelEditorHandler
local Const = CS.DIzezadEdazevuzo.LevelEditorConst
local Time = CS.Engine.Time
local Game = CS.REzivod.Game

local ROOT = 'Assets/res/editor/'
local HEIGHTS, ALPHAS, SIDE = 129, 128, 42.8
-- Heights and alpha texels lie 42.8 ÷ 128 apart, so one block covers the same ground in both maps.
local HEIGHT_BLOCK, ALPHA_BLOCK = 24, 24
local HILL, ROUND, RIDGE = ROOT .. 'brush/hill.png', ROOT .. 'brush/round.png', ROOT .. 'brush/ridge.png'
local STROKE_SECONDS = 0.5

local M = { strokes = 0 }

local function layer_paths()
  local paths = {}
  local names = Const.ALL_TERRAIN_LAYER
  for i = 1, #names do paths[i] = ROOT .. 'layer/' .. names[i] .. '.terrainlayer' end
  return paths
end

-- Height and alpha coordinates of one spot of the plot: the same numbers name the same ground in both maps.
local function spot(u, v)
  local x, y = math.floor(u * (ALPHAS - HEIGHT_BLOCK - 8)), math.floor(v * (ALPHAS - HEIGHT_BLOCK - 8))
  return x, y, x, y
end

local SPOTS = { { 0.15, 0.2 }, { 0.7, 0.25 }, { 0.4, 0.65 }, { 0.8, 0.8 }, { 0.25, 0.85 }, { 0.55, 0.45 } }

local function stroke()
  M.strokes = M.strokes + 1
  local n = M.strokes
  local s = SPOTS[(n - 1) % #SPOTS + 1]
  local hx, hy, ax, ay = spot(s[1], s[2])
  local kind = (n - 1) % 5
  if kind == 0 then
    -- A hill of grass with rock on its slopes.
    Editor.ChangeHeight(hx, hy, HEIGHT_BLOCK, HILL, 3, 1)
    Editor.ChangeAlphaMap(ax, ay, ALPHA_BLOCK, ROUND, 2, 0, 0, 0, HILL)
  elseif kind == 1 then
    Editor.ChangeAlphaBlock(ax, ay, 30, 20, 2, 3, 0.6)
    M.patch = { ax, ay }
  elseif kind == 2 then
    Editor.ChangeAlphaFootprint(ax, ay, 20, 20, 1, 2, -1)
  elseif kind == 3 then
    Editor.BrushTerrain(hx, hy, 20, 20, RIDGE, 3, 1)
  elseif M.patch ~= nil then
    Editor.RevertAlphaBlock(M.patch[1], M.patch[2], 30, 20, 2, 3)
    M.patch = nil
  end
end

local function tick()
  if not M.ready then return end
  local now = Time.ScaledTime
  M.next_stroke = M.next_stroke or now
  if now >= M.next_stroke then
    M.next_stroke = now + STROKE_SECONDS
    stroke()
  end
end

local function on_ready()
  M.ready = true
  Editor.CloneTerrainData()
  Editor.MarkEdge(2, 2, true)
  Log.Info('plot: editor ready')
end

function M.start()
  Editor.loadTerrainAsset(layer_paths(), ROOT .. 'mat/plot.mat', function(layers, material)
    local data = Editor.GetDefaultTerrainData('td_terrain', HEIGHTS, ALPHAS, SIDE)
    Editor.SetTerrainData(data, nil, layers, material)
    Editor.LoadFootprints({ ROOT .. 'footprint/steps.png', ROOT .. 'footprint/track.png' }, nil)
    Editor.InitRuntimeTerrainEditor(on_ready, nil, { HILL }, { ROUND }, HEIGHT_BLOCK, ALPHA_BLOCK)
    Log.Info('plot: ' .. #layers .. ' layers on the plot')
  end)
  Game.UpdateSystem:AddUpdate(tick)
end

return M
