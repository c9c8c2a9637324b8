-- Entry of the sample game: the host runs require('main').game_start() once the SDK has answered.
local world = require('game.world')
local worldmap = require('game.worldmap')
local desktop_account = require('game.desktop_account')

local Log = CS.REzivod.Log
local SDKHelper = CS.REzivod.SDKHelper

local M = {}

local function on_sdk_reply(module, func, result)
  Log.Info('main: sdk reply ' .. tostring(module) .. '/' .. tostring(func) .. ' ' .. tostring(result))
end

function M.game_start()
  Log.Info('main: game_start')
  SDKHelper.instance.sdkLuaCB = on_sdk_reply
  world.start()
  worldmap.start()
  desktop_account.start()
end

return M
