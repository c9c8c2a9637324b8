-- Comma-separated rows; blank lines and lines starting with '#' are left out.
local M = {}

function M.rows(text)
  local rows = {}
  for line in string.gmatch(text, '[^\r\n]+') do
    if not string.match(line, '^%s*#') and string.match(line, '%S') then
      local row = {}
      for cell in string.gmatch(line .. ',', '([^,]*),') do
        row[#row + 1] = string.match(cell, '^%s*(.-)%s*$')
      end
      rows[#rows + 1] = row
    end
  end
  return rows
end

return M
