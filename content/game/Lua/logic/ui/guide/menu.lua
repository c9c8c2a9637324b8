-- The demo panel's second menu button: it opens the guide panel (a chat line with links, then a guide step).
local panel_menu = require('ui.panel_menu')

local M = {}

function M.attach(binding)
  panel_menu.attach(binding, 'Assets/res/ui/panels/GuideMenu.template', 'Assets/res/ui/panels/Guide.template', 'Guide')
end

return M
