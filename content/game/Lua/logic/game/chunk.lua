-- A chunk south of the editor's plot: a small terrain whose splat map is painted block by block from a grid of corner
-- layers by the chunk painter, then applied to the terrain.
local Log = CS.REzivod.Log
local Game = CS.REzivod.Game
local Chunk = CS.ChunkTerrainHandler
local TerrainDataEx = CS.PowerUtilities.TerrainDataEx
local Terrain = CS.Engine.Terrain
local TerrainData = CS.Engine.TerrainData
local Vector3 = CS.Engine.Vector3

local LAYERS = { 'tl_mud_1', 'tl_mud_2', 'tl_grass', 'tl_rock' }
local BRUSHES = { 'rggr', 'rrgg', 'rrrg', 'rgbr', 'rrgb', 'rgba' }
local BLOCK, BLOCKS = 16, 4
-- Layers at the 5 x 5 grid corners, bottom row first.
local CORNERS = {
  { 2, 2, 0, 0, 1 },
  { 2, 3, 3, 0, 1 },
  { 2, 2, 3, 1, 1 },
  { 0, 2, 2, 1, 3 },
  { 0, 0, 2, 2, 3 },
}

local M = {}

local function paint(data)
  local texture = Chunk.GetTexture2D(BLOCK * BLOCKS, BLOCK * BLOCKS)
  local blocks = 0
  for by = 0, BLOCKS - 1 do
    for bx = 0, BLOCKS - 1 do
      local bottom, top = CORNERS[by + 1], CORNERS[by + 2]
      Chunk.ChangeAlphaMapNew(bx * BLOCK, by * BLOCK, BLOCK, { bottom[bx + 1], bottom[bx + 2], top[bx + 1], top[bx + 2] }, texture, false)
      blocks = blocks + 1
    end
  end
  texture:Apply()
  TerrainDataEx.ApplyAlphamaps(data, { texture })
  Log.Info('chunk: ' .. blocks .. ' blocks painted')
end

function M.start()
  local layers, loaded = {}, 0
  for i, name in ipairs(LAYERS) do
    Game.AssetLoader:LoadAsset('Assets/res/editor/layer/' .. name .. '.terrainlayer', function(layer)
      layers[i] = layer
      loaded = loaded + 1
      if loaded < #LAYERS then return end
      local data = TerrainData()
      data.HeightmapResolution = 33
      data.Size = Vector3(20, 3, 20)
      data.AlphamapResolution = BLOCK * BLOCKS
      data.TerrainLayers = layers
      local go = Terrain.CreateTerrainGameObject(data)
      go.Name = 'chunk'
      go.Transform:SetWorldPosition(8, 0, -24)
      Chunk.LoadBrushes(BRUSHES, BLOCK, function() paint(data) end)
    end, 0)
  end
end

return M
