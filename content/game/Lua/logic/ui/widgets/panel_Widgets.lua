-- The widgets panel: a looping banner of five cards, three tabs, a held button with a click debounce, a toggle
-- showing and hiding objects, a slider reporting the end of each slide, a drop-down filled from here, a name
-- field, pointer triggers on a gem and a glass pane that passes clicks on to the button under it.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Color = CS.Engine.Color
local ZvText = CS.ZvUI.ZvText
local EventTrigger = CS.EventTrigger

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'
local ICON = 'Assets/res/ui/icons/gem.png'
local TABS = { 'Settings', 'Actions', 'About' }
local CARDS = {
  { title = 'Forest', color = Color(0.22, 0.45, 0.28, 1) },
  { title = 'Desert', color = Color(0.72, 0.56, 0.28, 1) },
  { title = 'Glacier', color = Color(0.42, 0.62, 0.78, 1) },
  { title = 'Volcano', color = Color(0.7, 0.26, 0.2, 1) },
  { title = 'Marsh', color = Color(0.36, 0.4, 0.22, 1) },
}
local TAB_IDLE = Color(0.2, 0.23, 0.32, 1)
local TAB_CHOSEN = Color(0.36, 0.42, 0.6, 1)

local M = {}

local ui
local clicks = 0

local function report(text)
  ui.status.text = text
  Log.Info('widgets: ' .. text)
end

local function show_tab(index)
  ui.pages:SetTab(index)
  local tabs = { ui.tab1, ui.tab2, ui.tab3 }
  for i = 1, #tabs do tabs[i].TargetGraphic.Color = (i - 1 == index) and TAB_CHOSEN or TAB_IDLE end
  report('tab ' .. (index + 1) .. ' (' .. TABS[index + 1] .. ')')
end

local function wire_tabs()
  ui.tab1:AddClickListener(function() show_tab(0) end)
  ui.tab2:AddClickListener(function() show_tab(1) end)
  ui.tab3:AddClickListener(function() show_tab(2) end)
  show_tab(ui.pages.defaultTab)
end

local function wire_settings()
  ui.extras:AddListener(function(on) report(on and 'extras shown' or 'extras hidden') end)
  ui.slider:AddDragEndListener(function(value)
    ui.slide_label.text = 'Slide: ' .. math.floor(value)
    report('slide ended at ' .. math.floor(value))
  end)
  -- An index of 0 appends; 'Normal' goes between the two.
  ui.difficulty:AddOption('Easy', 0)
  ui.difficulty:AddOption('Hard', 0)
  ui.difficulty:AddOption('Normal', 1)
  ui.difficulty:RefreshShownValue()
  ui.difficulty:AddListener(function(index) report('difficulty ' .. ui.difficulty.Options[index + 1].Text) end)
  ui.name:AddListener(function(text) ui.status.text = 'name ' .. text end)
end

local function wire_actions()
  ui.hold:AddClickListener(function()
    clicks = clicks + 1
    report('hold button clicked, ' .. clicks .. ' so far')
  end)
  ui.hold.onLongPress:AddListener(function() report('long press') end)

  ui.icon:UpdateImage(ICON, false)
  local gem = ui.icon.SceneObject
  local held = false
  EventTrigger.SetTriggerDoubleClick(gem, function() report('gem double-clicked') end)
  EventTrigger.SetTriggerPress(gem, function()
    if held then return end
    held = true
    report('gem held')
  end, 1)
  EventTrigger.SetTriggerUp(gem, function() held = false end)

  ui.under_glass:AddClickListener(function() report('the button under the glass clicked') end)
end

-- Logs the banner's card once the banner has come to rest after moving.
local function watch_banner(step)
  local watch = { x = nil, still = 0, logged = true }
  return function()
    local x = ui.content.AnchoredPosition.x
    if watch.x == nil or math.abs(x - watch.x) > 0.01 then
      watch.x, watch.still, watch.logged = x, 0, false
      return
    end
    watch.still = watch.still + 1
    if watch.logged or watch.still < 10 then return end
    watch.logged = true
    local cell = ui.content:GetChild(math.floor(-x / step + 0.5))
    Log.Info('widgets: banner shows ' .. cell.SceneObject.Name)
  end
end

local function fill_banner()
  local cells = 0
  ui.banner:SetCellViewCreated(function(index, cell)
    cells = cells + 1
    local card = CARDS[index + 1]
    cell.Name = 'card ' .. (index + 1) .. ' (' .. card.title .. ')'
    cell:SetActive(true)
    cell:GetComponent(CS.Engine.UI.Image).Color = card.color
    local label = cell.Transform:Find('Label').SceneObject:GetComponent(ZvText)
    label:UpdateFont(FONT)
    label.text = card.title
  end)
  ui.banner:SetContentRectTransformWithTemplate(ui.card.SceneObject, #CARDS)
  Log.Info('widgets: banner of ' .. #CARDS .. ' cards in ' .. cells .. ' cells')
  local step = ui.card.Rect.width + ui.banner.horizontalLayoutGroup.Spacing
  Game.UpdateSystem:AddUpdate(watch_banner(step))
end

function M.open(parts, binding)
  ui = parts
  local labels = binding.LocalizeComponents
  for i = 1, #labels do labels[i]:UpdateFont(FONT) end
  ui.close:AddClickListener(function() binding.SceneObject:SetActive(false) end)
  wire_tabs()
  wire_settings()
  wire_actions()
  fill_banner()
end

return M
