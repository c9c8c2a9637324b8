-- Entry of the sample game: the host runs require('main').game_start() once the SDK has answered.
local world = require('game.world')
local worldmap = require('game.worldmap')
local desktop_account = require('game.desktop_account')
local images = require('game.images')
local uipanel = require('ui.uipanel')
local widgets_menu = require('ui.widgets.menu')
local guide_menu = require('ui.guide.menu')
local listview = require('ui.listview.listview')
local plot = require('game.plot')
local hud = require('game.hud')
local demo_anim = require('ui.demo.demo_anim')
local chunk = require('game.chunk')
local arena = require('game.arena')
local town = require('game.town')

local Log = CS.REzivod.Log
local SDKHelper = CS.REzivod.SDKHelper
local Application = CS.Engine.Application

local M = {}

local function on_sdk_reply(module, func, result)
  Log.Info('main: sdk reply ' .. tostring(module) .. '/' .. tostring(func) .. ' ' .. tostring(result))
end

-- A debug server's command is logged and shown on the banner's marker; its text is never run.
local function on_debug_command(cmd)
  Log.Info('main: debug command ' .. cmd)
  world.mark_command()
end

-- In a debug build, GAME_DEBUG_SERVER (host:port) names the debug server to register with.
local function start_remote_debug()
  local server = os.getenv('GAME_DEBUG_SERVER')
  if server == nil or server == '' or not Application.IsDebugBuild then return end
  local remote = CS.RemoteDebugger
  if remote == nil or remote.Utils == nil then
    Log.Warning('main: remote debugging is not available in this build')
    return
  end
  Log.Info('main: remote debugging with ' .. server)
  remote.Utils.Init(server, on_debug_command)
end

function M.game_start()
  Log.Info('main: game_start')
  SDKHelper.instance.sdkLuaCB = on_sdk_reply
  world.start()
  hud.start()
  worldmap.start()
  desktop_account.start()
  images.start()
  start_remote_debug()
  uipanel.open('Assets/res/ui/panels/Demo.template', 'Demo', '/UIRoot/Canvas/SafeArea', function(binding)
    demo_anim.attach(binding)
    widgets_menu.attach(binding)
    guide_menu.attach(binding)
  end)
  plot.start()
  chunk.start()
  listview.start()
  arena.start()
  town.start()
end

return M
