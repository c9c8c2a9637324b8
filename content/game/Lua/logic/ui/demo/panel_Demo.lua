-- The demo panel: a title in a TrueType font, an icon in a square frame, a button whose badge counts the clicks,
-- a toggle, a slider driving a label, a drop-down, an input field, a list of 40 rows and a grid of icons.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.RectTransform
local Color = CS.Engine.Color
local ZvText = CS.ZvUI.ZvText
local ZvImage = CS.ZvUI.ZvImage

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'
local ICON = 'Assets/res/ui/icons/gem.png'
local ROW = 'Assets/res/ui/panels/DemoRow.template'
local ROWS = 40
local ROW_HEIGHT = 40
local GRID_ICONS = 6

-- What the translation tables of a real game would give.
local TEXTS = {
  ['ui.demo.title'] = "Adventurer's Kit",
  ['ui.demo.collect'] = 'Collect',
  ['ui.demo.sound'] = 'Sound',
  ['ui.demo.name'] = 'Your name',
}

local M = {}

local ui
local state = { clicks = 0, sound = true, volume = 50, level = 'Normal', name = '' }

-- Row i's colour: its red channel counts the rows, so a picture tells which row is where.
function M.row_color(i)
  return Color((40 + 5 * (i - 1)) / 255, 90 / 255, 140 / 255, 1)
end

local function show_status()
  ui.status.text = string.format('Clicks: %d\nSound: %s\nVolume: %d\nLevel: %s\nName: %s',
    state.clicks, state.sound and 'on' or 'off', state.volume, state.level, state.name)
end

local function localise(binding)
  local labels = binding.LocalizeComponents
  for i = 1, #labels do
    local label = labels[i]
    label:UpdateFont(FONT)
    if label:IsI18NText() then label.text = TEXTS[label.TranslateKey] or label.TranslateKey end
  end
end

local function add_rows()
  for i = 1, ROWS do
    Game.AssetLoader:LoadInstance(ROW, function(row)
      if row == nil then return end
      row.Name = 'Row ' .. i
      row.Transform:SetParent(ui.content, false)
      row:GetComponent(CS.Engine.UI.Image).Color = M.row_color(i)
      local label = row.Transform:Find('Label').SceneObject:GetComponent(ZvText)
      label:UpdateFont(FONT)
      label.text = 'Row ' .. i
    end, 0)
  end
end

local function add_grid_icons()
  for i = 1, GRID_ICONS do
    local go = SceneObject('Gem ' .. i, RectTransform)
    go.Layer = 5
    go.Transform:SetParent(ui.grid.Transform, false)
    local image = go:AddComponent(ZvImage)
    image.RaycastTarget = false
    image:UpdateImage(ICON, false)
  end
end

-- Logs the list's position once it has come to rest after moving.
local watch = { y = 0, still = 0, logged = true }
local function watch_list()
  local y = ui.content.AnchoredPosition.y
  if math.abs(y - watch.y) > 0.01 then
    watch.y, watch.still, watch.logged = y, 0, false
    return
  end
  watch.still = watch.still + 1
  if watch.logged or watch.still < 10 then return end
  watch.logged = true
  Log.Info(string.format('panel: list at %.1f, top row %d', y, math.floor(y / ROW_HEIGHT) + 1))
end

function M.open(parts, binding)
  ui = parts
  localise(binding)
  ui.icon:UpdateImage(ICON, false)
  ui.frame.thickness = 6
  ui.frame:SetVerticesDirty()
  ui.reddot:RefreshReddotValue(0)

  ui.button.OnClick:AddListener(function()
    state.clicks = state.clicks + 1
    ui.reddot:RefreshReddotValue(state.clicks)
    Log.Info('panel: collect clicked, ' .. state.clicks .. ' so far')
    show_status()
  end)
  ui.toggle.OnValueChanged:AddListener(function(on)
    state.sound = on
    Log.Info('panel: sound ' .. (on and 'on' or 'off'))
    show_status()
  end)
  ui.slider.OnValueChanged:AddListener(function(value)
    state.volume = math.floor(value)
    ui.volume.text = 'Volume ' .. state.volume
    show_status()
  end)
  ui.dropdown.OnValueChanged:AddListener(function(index)
    state.level = ui.dropdown.Options[index + 1].Text
    Log.Info('panel: level ' .. state.level)
    show_status()
  end)
  ui.input.OnEndEdit:AddListener(function(text)
    state.name = text
    Log.Info('panel: name ' .. text)
    show_status()
  end)

  add_rows()
  add_grid_icons()
  show_status()
  Game.UpdateSystem:AddUpdate(watch_list)
end

return M
