-- Live reload of one script while the game runs. The new text runs beside the old code; then its functions move
-- into the old tables, their upvalues are joined to the old ones of the same name, and every reference to an old
-- function (beat lists, host callbacks in the registry, upvalues) is pointed at the new one. So the code changes
-- and the state (tables, locals of the file) stays. The file's top level runs again: keep side effects in functions.
local G = _G
local type, pairs, next, rawget, rawset, pcall, tostring, setmetatable, setfenv, loadstring =
      type, pairs, next, rawget, rawset, pcall, tostring, setmetatable, setfenv, loadstring
local getupvalue, setupvalue, upvalueid, upvaluejoin, getregistry, getmetatable, traceback =
      debug.getupvalue, debug.setupvalue, debug.upvalueid, debug.upvaluejoin, debug.getregistry, debug.getmetatable, debug.traceback

return function(text, chunkname, ...)
  local moduleNames = { ... }
  local chunk, err = loadstring(text, chunkname)
  if not chunk then return false, err end

  -- Globals the new text sets are caught here, so the old ones stay until they are merged.
  local env = setmetatable({}, { __index = G })
  setfenv(chunk, env)
  -- LuaJIT's message handler is no level of its own: level 1 is the function that failed.
  local ok, result = xpcall(chunk, function(m) return traceback(tostring(m), 1) end)
  if not ok then return false, result end

  local replaced = {}   -- old function -> new function
  local cells = {}      -- upvalue id of a new function -> { old function, index }
  local paired, merged = {}, {}
  local count = 0

  local merge
  local function pair(old, new)
    if old == new or paired[new] then return end
    paired[new] = true
    replaced[old] = new
    count = count + 1
    local names = {}
    local i = 1
    while true do
      local name = getupvalue(old, i)
      if not name then break end
      names[name] = i
      i = i + 1
    end
    i = 1
    while true do
      local name, value = getupvalue(new, i)
      if not name then break end
      local j = names[name]
      if j then
        local _, before = getupvalue(old, j)
        if type(value) == "function" and type(before) == "function" then pair(before, value)
        elseif type(value) == "table" and type(before) == "table" then merge(before, value) end
        cells[upvalueid(new, i)] = { old, j }
      end
      i = i + 1
    end
  end

  merge = function(old, new)
    if old == new or merged[new] then return end
    merged[new] = true
    for k, v in pairs(new) do
      local before = rawget(old, k)
      if type(v) == "function" then
        if type(before) == "function" then pair(before, v) end
        rawset(old, k, v)
      elseif before == nil then
        rawset(old, k, v)
      elseif type(v) == "table" and type(before) == "table" then
        merge(before, v)
      end
    end
  end

  local module
  for k, v in pairs(env) do
    local before = rawget(G, k)
    if type(v) == "table" and type(before) == "table" then
      merge(before, v)
      module = module or before
    elseif type(v) == "function" then
      if type(before) == "function" then pair(before, v) end
      rawset(G, k, v)
    elseif before == nil then
      rawset(G, k, v)
      if type(v) == "table" then module = module or v end
    end
  end
  for _, name in pairs(moduleNames) do
    local loaded = package.loaded[name]
    if type(loaded) == "table" and type(result) == "table" then
      merge(loaded, result)
      module = loaded
    end
  end
  if module == nil and type(result) == "table" then module = result end

  -- The new functions share the old cells of the locals they name: the file's state stays.
  local seen = {}
  local function join(f)
    if seen[f] then return end
    seen[f] = true
    local i = 1
    while true do
      local name, value = getupvalue(f, i)
      if not name then break end
      local cell = cells[upvalueid(f, i)]
      if cell then upvaluejoin(f, i, cell[1], cell[2]) end
      if type(value) == "function" then join(value) end
      i = i + 1
    end
  end
  for _, new in pairs(replaced) do join(new) end
  local function joinAll(t)
    for _, v in pairs(t) do
      if type(v) == "function" then join(v) end
    end
  end
  joinAll(env)
  for _, v in pairs(env) do if type(v) == "table" then joinAll(v) end end
  if type(result) == "table" then joinAll(result) end

  -- Later globals of the new functions go to the real globals.
  for k in pairs(env) do env[k] = nil end
  setmetatable(env, { __index = G, __newindex = G })

  -- Whatever still holds an old function gets the new one.
  -- Iterative, as a deep structure would overflow a recursive walk.
  local visited, stack, n = {}, { G, getregistry() }, 2
  local function push(v)
    if not visited[v] then
      n = n + 1
      stack[n] = v
    end
  end
  while n > 0 do
    local x = stack[n]
    stack[n] = nil
    n = n - 1
    if not visited[x] then
      visited[x] = true
      if type(x) == "table" then
        for k, v in next, x do
          local new = replaced[v]
          if new then rawset(x, k, new)
          elseif type(v) == "table" or type(v) == "function" then push(v) end
          if type(k) == "table" then push(k) end
        end
        local mt = getmetatable(x)
        if mt then push(mt) end
      else
        local i = 1
        while true do
          local name, value = getupvalue(x, i)
          if not name then break end
          local new = replaced[value]
          if new then setupvalue(x, i, new)
          elseif type(value) == "table" or type(value) == "function" then push(value) end
          i = i + 1
        end
      end
    end
  end

  -- The new code is in place now; an OnReload that fails does not take it back, so it is reported beside the count.
  if type(module) == "table" and type(rawget(module, "OnReload")) == "function" then
    local done, problem = xpcall(function() module.OnReload(module) end, function(m) return traceback(tostring(m), 1) end)
    if not done then return true, count, tostring(problem) end
  end
  return true, count
end
