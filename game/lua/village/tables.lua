-- The game's own tables, read through the data layer (the table archives of the package disk):
-- each row becomes a Lua table keyed by column name.
local Tables = {}

function Tables.read(name)
  local text = GameLib.DataManager.ReadCsvText(name)
  if text == nil or text == "" then
    Vorn.CSTypeTool.Debug_LogError("[village] the table " .. name .. " is missing")
    return {}
  end
  local csv = UtilityTool.CSVLoaderEx()
  if not csv:Load(text) then
    Vorn.CSTypeTool.Debug_LogError("[village] the table " .. name .. " does not load")
    return {}
  end
  local rows, columns = {}, {}
  for i = 0, csv:ColumnCount() - 1 do
    local column = csv:GetColumn(i)
    columns[#columns + 1] = { name = column.Name, column = column }
  end
  for r = 0, csv:RowCount() - 1 do
    local row = {}
    for _, c in ipairs(columns) do row[c.name] = c.column:GetValue(r) end
    rows[#rows + 1] = row
  end
  return rows
end

-- Rows by the value of one column.
function Tables.index(rows, key)
  local byKey = {}
  for _, row in ipairs(rows) do byKey[row[key]] = row end
  return byKey
end

-- A game constant (GameConst table): its number, or its text when asked for text.
function Tables.const(id, fallback)
  local provider = GameLib.DataManager.gameConstProvider
  local row = provider and provider.Data[id]
  if row == nil then return fallback end
  if type(fallback) == "string" then return row.valueStr end
  return row.value
end

return Tables
