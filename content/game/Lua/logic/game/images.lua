-- The player's picture: uploaded to the object store, fetched back by its key and shown on the HUD. The store's
-- bucket, keys and download address come from the environment that ./run-game.sh sets; content holds no keys.
local Log = CS.REzivod.Log
local LuaUtils = CS.REzivod.LuaUtils
local ImageService = CS.REzivod.ImageService
local State = ImageService.ImageState
local Application = CS.Engine.Application
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.RectTransform
local Vector2 = CS.Engine.Vector2
local RawImage = CS.Engine.UI.RawImage

local PICTURE = 'Images/sample_avatar.png'
local KEY = 'avatar.png'

local M = {}

local service, upload, download, picture

local function env(name)
  local value = os.getenv(name)
  if value == nil or value == '' then return nil end
  return value
end

-- A 128-pixel square near the bottom-left corner of the screen, under the panels, which open over it.
local function show(texture)
  if picture == nil then
    local canvas = SceneObject.Find('/UIRoot/Canvas')
    local go = SceneObject('player_picture', RectTransform)
    go.Layer = canvas.Layer
    go.Transform:SetParent(canvas.Transform, false)
    go.Transform:SetAsFirstSibling()
    local rect = go.Transform
    rect.AnchorMin = Vector2(0, 0)
    rect.AnchorMax = Vector2(0, 0)
    rect.Pivot = Vector2(0, 0)
    rect.SizeDelta = Vector2(128, 128)
    rect.AnchoredPosition = Vector2(24, 24)
    picture = go:AddComponent(RawImage)
    picture.RaycastTarget = false
  end
  picture.Texture = texture
  Log.Info('image: showing ' .. texture.Name .. ' ' .. texture.Width .. 'x' .. texture.Height)
end

local function on_error(what)
  return function(code) Log.Error('image: ' .. what .. ' failed with ' .. code) end
end

local function on_download(state, texture)
  Log.Info('image: download state ' .. state)
  if (state == State.DownLoadFinish or state == State.DownLoadAndReviewFinish) and texture ~= nil then
    show(texture)
    if upload ~= nil then upload:Dispose() upload = nil end
  end
end

local function on_upload(state)
  Log.Info('image: upload state ' .. state)
  if state == State.UploadFinish and download == nil then
    download = service:DownLoad(KEY, on_download, on_error('download'))
  end
end

function M.start()
  local bucket = env('GAME_IMAGE_BUCKET')
  local url = env('GAME_IMAGE_URL')
  if bucket == nil or url == nil then
    Log.Info('image: no object store')
    return
  end
  local holder = SceneObject('ImageService')
  LuaUtils.DontDestroyOnLoad(holder)
  service = holder:AddComponent(ImageService)
  service:Init(env('GAME_IMAGE_ACCESS_KEY') or '', env('GAME_IMAGE_SECRET_KEY') or '', bucket, env('GAME_IMAGE_SESSION_TOKEN') or '')
  service:SetCatalog('players')
  service:SetGetRemoteURL(url)
  upload = service:Upload(Application.StreamingAssetsPath .. '/' .. PICTURE, KEY, on_upload, on_error('upload'))
end

return M
