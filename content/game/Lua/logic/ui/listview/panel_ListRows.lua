-- The list screen: a table view of 1,000,000 rows (row numbers as data) that the script fills in one loop, plays
-- in, labels as cells come and go, flings, and every few seconds edits (a row before the head, which moves
-- nothing) or jumps far through its back-end; beside it a horizontal table of 40 items on two layers with a
-- fixed cover under each run of five. The list snaps its rows to the anchor half-way down, and once at rest the
-- script tours it: a timed move that shows a far row, then a row put on the anchor at once.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Color = CS.Engine.Color
local V2 = CS.Engine.Vector2
local ZvText = CS.ZvUI.ZvText
local Image = CS.Engine.UI.Image

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'
local ROWS = 1000000
local ROW_HEIGHT = 40
local ITEMS = 40
local RUN = 5
-- The script's own timeline, in frames after the screen opened: a fling, then, once the list is at rest,
-- an edit every EDIT_EVERY frames.
local FLING_AT = 60
local FIRST_EDIT = 460
local EDIT_EVERY = 200
local JUMPS = { 250000, 600000, 900000 }
-- The tour: at each frame, the row (a data index) shown by a timed move or put on the anchor.
local TOUR = { { at = 280, index = 5000, how = 'visible' }, { at = 360, index = 777, how = 'focus' } }

local M = {}

local ui
local state = {}

-- Even and odd rows in two colours, so a picture tells them apart.
function M.row_color(row)
  if row % 2 == 0 then return Color(50 / 255, 100 / 255, 190 / 255, 1) end
  return Color(190 / 255, 80 / 255, 90 / 255, 1)
end

local function part(cell, path, kind)
  return cell.Transform:Find(path).SceneObject:GetComponent(kind)
end

-- Every shown cell shows its row: its number and its colour.
local function label_rows()
  local list = ui.list
  for k = 0, list.CellCount - 1 do
    local cell = list:GetCell(k)
    local row = list:LuaGetCell(k)
    local label = part(cell, 'p_cell_group/Label', ZvText)
    label:UpdateFont(FONT)
    label.text = 'row ' .. row
    part(cell, 'p_cell_group', Image).Color = M.row_color(row)
  end
end

local function log_shown()
  local list = ui.list
  local n = list.CellCount
  if n == 0 then return end
  Log.Info('listview: rows ' .. tostring(list:LuaGetCell(0)) .. '..' .. tostring(list:LuaGetCell(n - 1)) .. ' shown')
end

local function fill_rows()
  local list = ui.list
  local start = os.clock()
  for i = 1, ROWS do list:AppendData(i) end
  Log.Info(string.format('listview: %d rows in %d ms', list.DataCount, math.floor((os.clock() - start) * 1000 + 0.5)))
  list.OnShownCellChanged = function(added, removed) label_rows() end
  list.OnScrollRectEndAction = log_shown
  -- A row put on the anchor at once rebuilds the shown cells without scrolling: report them when it settles.
  list:SetFocusDataDone(function(datum, state) log_shown() end)
  list:Play(true)
end

local function fill_covers()
  local covers = ui.covers
  covers:SetContentLayerCount(2)
  for s = 0, ITEMS - 1, RUN do covers:AppendFixCover(1, s, s + RUN - 1, 0) end
  for i = 1, ITEMS do covers:AppendData(i, 0, 1) end
  covers.OnShownCellChanged = function()
    for k = 0, covers.CellCount - 1 do
      local label = part(covers:GetCell(k), 'p_cell_group/Label', ZvText)
      label:UpdateFont(FONT)
      label.text = tostring(covers:LuaGetCell(k))
    end
  end
end

-- Every few seconds: a row before the head (nothing moves on screen), or a jump far down the list.
local function edit(step)
  local list = ui.list
  if step % 2 == 1 then
    state.head = state.head - 1
    list:InsertBeforeHeadWithOutMove(state.head)
    Log.Info('listview: row ' .. state.head .. ' before the head')
    return
  end
  local row = JUMPS[(step // 2 - 1) % #JUMPS + 1]
  list.ScrollRect:GetContentTrans():SetAnchoredPos(V2(0, (row - 1 - state.head + 1) * ROW_HEIGHT))
  Log.Info('listview: jump to row ' .. row)
end

local function tour(stop)
  local list = ui.list
  Log.Info('listview: focus row ' .. tostring(list:GetDataByIndex(stop.index)))
  if stop.how == 'visible' then
    list:SetDataVisable(stop.index, CS.ZvListView.TableViewPro.MoveSpeed.Normal)
  else
    list:SetDataFocus(stop.index)
  end
end

local function tick()
  if ui == nil or not ui.list:IsAlive() then return end
  state.frame = state.frame + 1
  if state.frame == FLING_AT then ui.scroll.Velocity = V2(0, 6000) end
  for _, stop in ipairs(TOUR) do
    if state.frame == stop.at then tour(stop) end
  end
  if state.frame >= FIRST_EDIT and (state.frame - FIRST_EDIT) % EDIT_EVERY == 0 then
    state.edits = state.edits + 1
    edit(state.edits)
  end
end

function M.open(parts, binding)
  ui = parts
  state = { frame = 0, edits = 0, head = 1 }
  fill_rows()
  fill_covers()
  Game.UpdateSystem:AddUpdate(tick)
end

-- The screen goes: its ticks stop.
function M.close()
  Game.UpdateSystem:RemoveUpdate(tick)
  ui = nil
end

return M
