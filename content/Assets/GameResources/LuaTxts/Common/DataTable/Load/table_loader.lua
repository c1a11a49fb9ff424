-- Lists the hall's script data tables for the host to load, and parses them once loaded.
--
-- A table is tab-separated text: lines starting with "#" and empty lines are skipped, the first other line
-- names the columns, the next gives their types (int, float, bool, string), every further line is a row.
-- The first column is the row's id.
DataTableLoader = DataTableLoader or {}
local M = DataTableLoader

M.TableFolder = "Assets/GameResources/Common/DataTables/"
M.GlobalTableNames = { "HallGame" }

-- Parsed tables by name: { rows = { [id] = row }, list = { row, ... } in file order }.
M.Tables = M.Tables or {}

local converters = {
    int = function(text)
        local n = math.tointeger(tonumber(text))
        if n == nil then error("not an integer", 0) end
        return n
    end,
    float = function(text)
        local n = tonumber(text)
        if n == nil then error("not a number", 0) end
        return n
    end,
    bool = function(text)
        if text == "true" or text == "1" then return true end
        if text == "false" or text == "0" or text == "" then return false end
        error("not a bool", 0)
    end,
    string = function(text) return text end,
}

local function split(line)
    local fields = {}
    for field in (line .. "\t"):gmatch("([^\t]*)\t") do
        fields[#fields + 1] = field
    end
    return fields
end

-- Asset names of the base tables, for the host to load into group "0".
function M.get_table_names()
    local names = {}
    for i, name in ipairs(M.GlobalTableNames) do
        names[i] = M.TableFolder .. name .. ".txt"
    end
    return names
end

-- Parses one table's text; a malformed line raises an error naming the table and the line.
function M.parse(name, text)
    local columns, types
    local rows, list = {}, {}
    local lineNo = 0
    for line in (text .. "\n"):gmatch("([^\n]*)\n") do
        lineNo = lineNo + 1
        line = line:gsub("\r$", "")
        if line ~= "" and line:sub(1, 1) ~= "#" then
            local fields = split(line)
            if columns == nil then
                columns = fields
            elseif types == nil then
                types = fields
                for i, t in ipairs(types) do
                    if converters[t] == nil then
                        error(string.format("%s:%d: column %s has unknown type '%s'", name, lineNo, columns[i] or i, t), 0)
                    end
                end
            else
                local row = {}
                for i, column in ipairs(columns) do
                    local ok, value = pcall(converters[types[i]], fields[i] or "")
                    if not ok then
                        error(string.format("%s:%d: %s '%s' is %s", name, lineNo, column, fields[i] or "", value), 0)
                    end
                    row[column] = value
                end
                local id = row[columns[1]]
                if rows[id] ~= nil then
                    error(string.format("%s:%d: id %s is used twice", name, lineNo, tostring(id)), 0)
                end
                rows[id] = row
                list[#list + 1] = row
            end
        end
    end
    if types == nil then
        error(string.format("%s: the column names and types are missing", name), 0)
    end
    return { rows = rows, list = list }
end

-- Called by the host once the base tables are loaded.
function M.parse_global_datatables()
    for _, name in ipairs(M.GlobalTableNames) do
        M.Tables[name] = M.parse(name, LuaCallCS.GetDatatableTxt(M.TableFolder .. name .. ".txt"))
    end
end

function M.GetTable(name)
    return M.Tables[name]
end
