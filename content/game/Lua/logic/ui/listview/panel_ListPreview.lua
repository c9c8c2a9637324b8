-- The list preview: a grid of 200 numbered cells that the script lays out by hand with the list view's parts (a
-- grid data source, the table's scroll back-end, the cell pool and the position helper); the player drags it.
local Game = CS.REzivod.Game
local Log = CS.REzivod.Log
local Color = CS.Engine.Color
local V2 = CS.Engine.Vector2
local LV = CS.ZvListView
local ZvText = CS.ZvUI.ZvText

local FONT = 'Assets/res/fonts/DejaVuSans.ttf'
local CELL = 'Assets/res/ui/listview/ListPreviewCell.template'
local COUNT = 200
local CELL_SIZE = V2(85, 60)

local M = {}

-- Rows alternate two colours, so a picture tells the rows apart.
function M.cell_color(row)
  if row % 2 == 0 then return Color(45 / 255, 170 / 255, 160 / 255, 1) end
  return Color(235 / 255, 150 / 255, 55 / 255, 1)
end

local function fill(ui, template)
  local table = ui.table
  local arrange = LV.TableViewArrangeType.LeftToRight
  local back = LV.IScrollRectCreator.Create(table, arrange, LV.MapStartCorner.TopLeft)
  local content = back:GetContentTrans()
  local source = LV.GirdTableViewDataScr(false)
  source:SetViewRect(back:GetViewRect())
  source:SetCellSpacing(table.spacing, V2.zero)
  for i = 1, COUNT do source:AddData(i, CELL_SIZE.x, CELL_SIZE.y, 0) end
  local size = source:GetContentSize()
  content:SetSize(size)
  LV.ObjectPoolExtensions.CreatePool(template)
  local per_line = nil
  for k = 0, COUNT - 1 do
    local data = k + 1
    local rect = source:GetDataViewRect(k, k, false)
    local obj = LV.ObjectPoolExtensions.SpawnTableViewCell(template, content.transform, data, true)
    obj.Name = 'cell_' .. k
    LV.CalculatePosHelper.SetAnchoredPos(back.scrollType, arrange, V2(rect.x, -rect.y), obj.Transform, CELL_SIZE, size)
    if per_line == nil and rect.y > 0 then per_line = k end
    local row = per_line and math.floor(k / per_line) or 0
    local group = obj.Transform:Find('p_cell_group')
    group.SceneObject:GetComponent(CS.Engine.UI.Image).Color = M.cell_color(row)
    local label = group:Find('Label').SceneObject:GetComponent(ZvText)
    label:UpdateFont(FONT)
    label.text = tostring(data)
    local cell = obj:GetComponent(LV.TableViewProCell)
    cell.TableView = table
    cell:FeedData(data)
    cell:PlayEnterAnim(false)
  end
  ui.title.text = 'Grid of ' .. COUNT
  Log.Info('listview: preview ' .. content.transform.ChildCount .. ' cells')
end

function M.open(ui, binding)
  ui.title:UpdateFont(FONT)
  Game.AssetLoader:LoadAsset(CELL, function(template)
    if template == nil then
      Log.Error('listview: ' .. CELL .. ' did not load')
      return
    end
    fill(ui, template)
  end, 0)
end

return M
