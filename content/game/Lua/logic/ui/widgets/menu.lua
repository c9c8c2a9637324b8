-- The demo panel's menu: a button in its corner opens the widgets panel over the game.
local panel_menu = require('ui.panel_menu')

local M = {}

function M.attach(binding)
  panel_menu.attach(binding, 'Assets/res/ui/panels/WidgetsMenu.template', 'Assets/res/ui/panels/Widgets.template', 'Widgets')
end

return M
