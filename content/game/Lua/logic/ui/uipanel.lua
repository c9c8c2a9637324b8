-- Opens UI panels from their templates: the template's LuaUIPanel binding names the panel's controller and its
-- binding map, and lists the components the controller addresses by name.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local SceneObject = CS.Engine.SceneObject
local LuaUIPanel = CS.ZvUI.LuaUIPanel

local M = {}

local function bind(list, ui)
  for i = 1, #list do
    local entry = list[i]
    ui[entry.luaUIName] = entry.component
  end
end

-- The controller module of a binding: its script path without ".lua", below the folder "ui".
local function controller_module(binding)
  local path = binding:GetUICtrlFilePath():gsub('%.lua$', ''):gsub('/', '.')
  return 'ui.' .. path
end

-- Loads the panel template at `path` under the object at `parent_path`, binds its parts and hands them to its
-- controller's `open(ui, panel)`; `on_open(panel)` follows when it is set.
function M.open(path, name, parent_path, on_open)
  Game.AssetLoader:LoadInstance(path, function(go)
    if go == nil then
      Log.Error('uipanel: ' .. path .. ' did not load')
      return
    end
    go.Name = name
    go.Transform:SetParent(SceneObject.Find(parent_path).Transform, false)
    local binding = go:GetComponent(LuaUIPanel)
    local ui = {}
    bind(binding.LuaUIComponents, ui)
    bind(binding.CustomLuaUIComponents, ui)
    local map = require(binding:GetUIMapPath_LuaFormat())
    for part, kind in pairs(map) do
      if ui[part] == nil then Log.Error('uipanel: ' .. name .. ' has no part ' .. part .. ' (' .. kind .. ')') end
    end
    local controller = require(controller_module(binding))
    controller.open(ui, binding)
    Log.Info('uipanel: opened ' .. binding:GetLuaUIClassName() .. ' (' .. binding:GetUIMapPath_LuaFormat() .. ')')
    if on_open then on_open(binding) end
  end, 1)
end

return M
