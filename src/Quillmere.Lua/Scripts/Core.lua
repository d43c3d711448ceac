-- Binding core: host function trampolines, class tables, event variables. Run once per VM with the internal table Q.
local Q = ...
local SENT = Q.sentinel
local error, type, tostring, rawget, rawset, rawequal = error, type, tostring, rawget, rawset, rawequal
local setmetatable, getmetatable, pairs, gmatch = setmetatable, getmetatable, pairs, string.gmatch

-- A host function returns its results, or the sentinel and a message. The wrappers raise the message at the
-- script's call (level 2), so managed code never raises a Lua error itself.
local function wrap0(f)
  return function(...)
    local r, m = f(...)
    if r == SENT then error(m, 2) end
  end
end

local function wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == SENT then error(m, 2) end
    return r
  end
end

-- Fixed result counts (the number forms of value variables) keep varargs out of the results.
local function wrap2(f)
  return function(...)
    local a, b = f(...)
    if a == SENT then error(b, 2) end
    return a, b
  end
end

local function wrap3(f)
  return function(...)
    local a, b, c = f(...)
    if a == SENT then error(b, 2) end
    return a, b, c
  end
end

local function wrap4(f)
  return function(...)
    local a, b, c, d = f(...)
    if a == SENT then error(b, 2) end
    return a, b, c, d
  end
end

local function check(r, ...)
  if r == SENT then error((...), 2) end
  return r, ...
end

-- The tail call replaces the wrapper's frame, so level 2 of check is the script's call.
local function wrapn(f)
  return function(...)
    return check(f(...))
  end
end

-- The message handler of every protected call from managed code. LuaJIT counts from the failing function here
-- (the handler is no level of its own), so level 1 keeps that function in the traceback.
function Q.traceback(m)
  if type(m) ~= "string" then m = tostring(m) end
  local hook = Q.errorhook
  if hook then hook(m) end
  return debug.traceback(m, 1)
end

-- Q.errorhook: a debugger's function (set by the host) that every error handler of the host calls first, while the
-- failing code is still on the stack.
-- The watchdog's hook: the debug library's C hook calls it at every instruction once the host has put it in
-- place, from the watchdog's thread for a call that has run too long, or at the memory limit. It raises at the running line (level 2),
-- so the handler of the host's protected call takes the traceback from there. It raises again at the next
-- instruction of a script that caught it, so the error climbs out through every pcall; the base scripts (their
-- message handlers and listener loops) are left to pass it on.
do
  local getinfo, sub, overrun = debug.getinfo, string.sub, Q.overrun
  function Q.overrunhook()
    local at = getinfo(2, "S")
    if at and sub(at.source, 1, 11) == "@quillmere/" then return end
    local m, level = overrun()
    if m then error(m, level) end
  end
end

-- print writes a line to the host, which logs it as the game's output in order with everything else (the C
-- library's buffered standard output would come out at exit, after the host's own lines).
do
  local output, select, concat = wrap0(Q.output), select, table.concat
  function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    output(concat(parts, "\t"))
  end
end

function Q.lookup(path)
  local v = _G
  for part in gmatch(path, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- Scripts come from the host's loader only. LuaJIT's own searchers would read package.path and package.cpath:
-- the working folder and the system's Lua and C module folders, unscrambled and unchecked. The preload searcher
-- stays (LuaJIT's jit.* modules); the native modules the host opens are in package.loaded already.
function Q.addsearcher(f)
  local loaders = package.loaders
  local preload = loaders[1]
  for i = #loaders, 1, -1 do loaders[i] = nil end
  loaders[1] = preload
  loaders[2] = Q.wrap(f, 1)
  package.path = ""
  package.cpath = ""
end

function Q.wrap(f, results)
  if results == 0 then return wrap0(f) end
  if results == 1 then return wrap1(f) end
  if results == 2 then return wrap2(f) end
  if results == 3 then return wrap3(f) end
  if results == 4 then return wrap4(f) end
  return wrapn(f)
end

local function namespace(path)
  local t = _G
  for part in gmatch(path, "[^%.]+") do
    local n = rawget(t, part)
    if n == nil then
      n = {}
      rawset(t, part, n)
    end
    t = n
  end
  return t
end

-- info: name (full), cls (the script-visible table), mt (instance metatable), get/set (instance), sget/sset
-- (static), const, base (the base class's info or false), kin (the metatables of the registered classes derived
-- from this one, as keys). A set entry is a host setter or an error message.
-- The metamethods hold no loops (a loop inlined into a script's trace aborts it as an inner loop, and the
-- script's loop gets blacklisted); base classes are searched through tail calls of the base's finders.
function Q.class(fullName, path, name)
  local info = { name = fullName, cls = {}, mt = {}, get = {}, set = {}, sget = {}, sset = {}, const = {}, base = false, kin = {} }
  local cls, mt, get, set, sget, sset, const = info.cls, info.mt, info.get, info.set, info.sget, info.sset, info.const

  -- An instance key: a class table value, or nil and the getter.
  function info.find(k)
    local v = rawget(cls, k)
    if v ~= nil then return v end
    local g = get[k]
    if g then return nil, g end
    local b = info.base
    if b then return b.find(k) end
    return nil
  end

  function info.findset(k)
    local s = set[k]
    if s then return s end
    local b = info.base
    if b then return b.findset(k) end
    return nil
  end

  -- A static key (the class table itself was searched by the caller): a value, or nil and the getter.
  function info.sfind(k)
    local v = const[k]
    if v ~= nil then return v end
    local g = sget[k]
    if g then return nil, g end
    local b = info.base
    if b then
      v = rawget(b.cls, k)
      if v ~= nil then return v end
      return b.sfind(k)
    end
    return nil
  end

  function info.sfindset(k)
    local s = sset[k]
    if s then return s end
    local b = info.base
    if b then return b.sfindset(k) end
    return nil
  end

  mt.__index = function(o, k)
    local v = rawget(cls, k)
    if v ~= nil then return v end
    local g = get[k]
    if not g then
      local b = info.base
      if not b then return nil end
      v, g = b.find(k)
      if not g then return v end
    end
    local r, m = g(o)
    if r == SENT then error(m, 2) end
    return r
  end

  mt.__newindex = function(o, k, v)
    local s = set[k]
    if not s then
      local b = info.base
      s = b and b.findset(k)
      if not s then error("the field '" .. tostring(k) .. "' does not exist in " .. fullName .. "; host objects take no new fields", 2) end
    end
    if type(s) == "string" then error(s, 2) end
    local r, m = s(o, v)
    if r == SENT then error(m, 2) end
  end

  setmetatable(cls, {
    __index = function(_, k)
      local v, g = info.sfind(k)
      if not g then return v end
      local r, m = g()
      if r == SENT then error(m, 2) end
      return r
    end,
    __newindex = function(t, k, v)
      local s = info.sfindset(k)
      if not s then
        rawset(t, k, v)
        return
      end
      if type(s) == "string" then error(s, 2) end
      local r, m = s(v)
      if r == SENT then error(m, 2) end
    end,
    __tostring = function() return fullName end,
  })

  local t = namespace(path)
  -- A namespace table made earlier under this name keeps its contents (nested classes, modules).
  local old = rawget(t, name)
  if type(old) == "table" then
    for k, v in pairs(old) do rawset(cls, k, v) end
  end
  rawset(t, name, cls)
  return info
end

function Q.setbase(info, base)
  info.base = base or false
end

function Q.kin(info, derived)
  info.kin[derived.mt] = true
end

function Q.func(info, name, f, results)
  rawset(info.cls, name, Q.wrap(f, results))
end

function Q.prop(info, static, name, getter, setter)
  local readOnly = "the property '" .. info.name .. "." .. name .. "' is read-only"
  if static then
    info.sget[name] = getter
    info.sset[name] = setter or readOnly
  else
    info.get[name] = getter
    info.set[name] = setter or readOnly
  end
end

-- A value variable through its number forms: the host calls carry numbers only, and the table is made or read
-- here, where the compiler sees it. The setter reads fields as the host's converter does (raw, a non-number is the
-- default) and leaves a value that is no table to the host's typed setter, for its error.
function Q.valueprop(info, name, get, set, typedset, mt, n, k1, k2, k3, k4, d1, d2, d3, d4)
  local g, s
  if n == 2 then
    g = function(o)
      local a, b = get(o)
      if a == SENT then return a, b end
      return setmetatable({ [k1] = a, [k2] = b }, mt)
    end
    s = set and function(o, v)
      if type(v) ~= "table" then return typedset(o, v) end
      local a, b = rawget(v, k1), rawget(v, k2)
      if type(a) ~= "number" then a = d1 end
      if type(b) ~= "number" then b = d2 end
      return set(o, a, b)
    end
  elseif n == 3 then
    g = function(o)
      local a, b, c = get(o)
      if a == SENT then return a, b end
      return setmetatable({ [k1] = a, [k2] = b, [k3] = c }, mt)
    end
    s = set and function(o, v)
      if type(v) ~= "table" then return typedset(o, v) end
      local a, b, c = rawget(v, k1), rawget(v, k2), rawget(v, k3)
      if type(a) ~= "number" then a = d1 end
      if type(b) ~= "number" then b = d2 end
      if type(c) ~= "number" then c = d3 end
      return set(o, a, b, c)
    end
  else
    g = function(o)
      local a, b, c, d = get(o)
      if a == SENT then return a, b end
      return setmetatable({ [k1] = a, [k2] = b, [k3] = c, [k4] = d }, mt)
    end
    s = set and function(o, v)
      if type(v) ~= "table" then return typedset(o, v) end
      local a, b, c, d = rawget(v, k1), rawget(v, k2), rawget(v, k3), rawget(v, k4)
      if type(a) ~= "number" then a = d1 end
      if type(b) ~= "number" then b = d2 end
      if type(c) ~= "number" then c = d3 end
      if type(d) ~= "number" then d = d4 end
      return set(o, a, b, c, d)
    end
  end
  Q.prop(info, false, name, g, s)
end

function Q.const(info, name, value)
  info.const[name] = value
  info.sset[name] = "the constant '" .. info.name .. "." .. name .. "' cannot be assigned"
end

function Q.meta(info, key, f)
  info.mt[key] = f
end

-- Number keys go to the indexer; every other key to the class's own lookup, so classes without one pay nothing.
function Q.indexer(info, getter, setter)
  local mt = info.mt
  local index, newindex = mt.__index, mt.__newindex
  mt.__index = function(o, k)
    if type(k) == "number" then
      local r, m = getter(o, k)
      if r == SENT then error(m, 2) end
      return r
    end
    return index(o, k)
  end
  mt.__newindex = function(o, k, v)
    if type(k) == "number" then
      if not setter then error("the elements of " .. info.name .. " are read-only", 2) end
      local r, m = setter(o, k, v)
      if r == SENT then error(m, 2) end
      return
    end
    return newindex(o, k, v)
  end
end

-- Event variables: reading yields an event object; ev + handler and ev - handler yield a change that only an
-- assignment to the same event of the same object applies.
local EventChange = {}
local EventVar = {}
EventVar.__add = function(ev, d) return setmetatable({ ev = ev, add = true, d = d }, EventChange) end
EventVar.__sub = function(ev, d) return setmetatable({ ev = ev, add = false, d = d }, EventChange) end
EventVar.__tostring = function(ev) return "event " .. ev.name end

function Q.event(info, static, name, add, remove)
  local full = info.name .. "." .. name
  local msg = "The event '" .. full .. "' can only appear on the left hand side of += or -= when used outside of the type '" .. info.name .. "'"
  if static then
    info.sget[name] = function() return setmetatable({ name = full }, EventVar) end
    info.sset[name] = function(v)
      if getmetatable(v) == EventChange and v.ev.name == full then
        if v.add then return add(v.d) end
        return remove(v.d)
      end
      return SENT, msg
    end
  else
    info.get[name] = function(o) return setmetatable({ o = o, name = full }, EventVar) end
    info.set[name] = function(o, v)
      if getmetatable(v) == EventChange and v.ev.name == full and rawequal(v.ev.o, o) then
        if v.add then return add(o, v.d) end
        return remove(o, v.d)
      end
      return SENT, msg
    end
  end
end

-- The FFI path: host functions of numbers and booleans called through C entry points, so the compiler keeps the
-- call in the trace. The entry returns a double (a boolean as 0 or 1); a failure sets the VM's flag and leaves its
-- message with the host. Arguments of other types or counts go to the ordinary function, which converts or fails
-- as it always does. Q.fast and Q.ordinary hold both forms by script name, for the test that compares them.
local ffi, fastflag, fastmessage, boxptr, boxmagic
local fasttypes, fastmakers = {}, {}
Q.fast, Q.ordinary = {}, {}

function Q.fastinit(flag, message, magic)
  local ok, f = pcall(require, "ffi")
  if not ok or type(f) ~= "table" then return false end
  ffi = f
  fastflag = ffi.cast("int32_t *", flag)
  fastmessage = Q.wrap(message, 1)
  -- A host userdata holds a marker and its object's handle (the host's HostBox).
  boxptr = ffi.typeof("const int32_t *")
  boxmagic = magic
  return true
end

local function fasttype(n, onobject)
  local key = (onobject and "o" or "s") .. n
  local ct = fasttypes[key]
  if not ct then
    ct = ffi.typeof("double (*)(int32_t" .. (onobject and ", int32_t" or "") .. string.rep(", double", n) .. ")")
    fasttypes[key] = ct
  end
  return ct
end

local function fastmaker(shape, result)
  local key = shape .. result
  local make = fastmakers[key]
  if make then return make end
  local n = #shape
  local params, args, checks = {}, { "id" }, { "select('#', ...) == " .. n }
  for i = 1, n do
    local p = "a" .. i
    params[i] = p
    if shape:sub(i, i) == "b" then
      checks[#checks + 1] = "type(" .. p .. ") == 'boolean'"
      args[#args + 1] = "(" .. p .. " and 1 or 0)"
    else
      checks[#checks + 1] = "type(" .. p .. ") == 'number'"
      args[#args + 1] = p
    end
  end
  local ret = result == "b" and "return r ~= 0" or "return r"
  local src = "local f, id, slow, flag, message, error, type, select = ...\n"
    .. "return function(...)\n"
    .. (n > 0 and ("local " .. table.concat(params, ", ") .. " = ...\n") or "")
    .. "if " .. table.concat(checks, " and ") .. " then\n"
    .. "local r = f(" .. table.concat(args, ", ") .. ")\n"
    .. "if flag[0] ~= 0 then flag[0] = 0 error(message(), 2) end\n"
    .. ret .. "\nend\n"
    .. "return slow(...)\nend\n"
  make = assert(loadstring(src, "=fastcall"))
  fastmakers[key] = make
  return make
end

function Q.fastfunc(info, name, f, results, entry, id, shape, result)
  local slow = Q.wrap(f, results)
  local fast = fastmaker(shape, result)(ffi.cast(fasttype(#shape, false), entry), id, slow, fastflag, fastmessage, error, type, select)
  Q.ordinary[info.name .. "." .. name] = slow
  Q.fast[info.name .. "." .. name] = fast
  rawset(info.cls, name, fast)
end

-- On an object, the receiver must be a userdata of the class (or of a class derived from it) whose marker is still
-- there (a collected userdata has lost it); its handle is read from it. Any other receiver, a table wearing the
-- class's metatable included, goes to the ordinary function and its "bad self" error.
local receiver = "type(o) == 'userdata' then\n"
  .. "local mt = getmetatable(o)\n"
  .. "if mt == own or kin[mt] then\n"
  .. "local p = cast(boxptr, o)\n"
  .. "if p[0] == magic then\n"
local receiverend = "end\nend\nend\n"

local function fastmethodmaker(shape, result)
  local key = "m" .. shape .. result
  local make = fastmakers[key]
  if make then return make end
  local n = #shape
  local params, args, checks = { "o" }, { "id", "p[1]" }, { "select('#', ...) == " .. (n + 1) }
  for i = 1, n do
    local a = "a" .. i
    params[#params + 1] = a
    if shape:sub(i, i) == "b" then
      checks[#checks + 1] = "type(" .. a .. ") == 'boolean'"
      args[#args + 1] = "(" .. a .. " and 1 or 0)"
    else
      checks[#checks + 1] = "type(" .. a .. ") == 'number'"
      args[#args + 1] = a
    end
  end
  checks[#checks + 1] = receiver
  local ret = result == "b" and "return r ~= 0" or "return r"
  local src = "local f, id, slow, flag, message, error, type, select, getmetatable, own, kin, cast, boxptr, magic = ...\n"
    .. "return function(...)\n"
    .. "local " .. table.concat(params, ", ") .. " = ...\n"
    .. "if " .. table.concat(checks, " and ")
    .. "local r = f(" .. table.concat(args, ", ") .. ")\n"
    .. "if flag[0] ~= 0 then flag[0] = 0 error(message(), 2) end\n"
    .. ret .. "\n" .. receiverend
    .. "return slow(...)\nend\n"
  make = assert(loadstring(src, "=fastcall"))
  fastmakers[key] = make
  return make
end

function Q.fastmethod(info, name, f, results, entry, id, shape, result)
  local slow = Q.wrap(f, results)
  local fast = fastmethodmaker(shape, result)(ffi.cast(fasttype(#shape, true), entry), id, slow, fastflag, fastmessage,
    error, type, select, getmetatable, info.mt, info.kin, ffi.cast, boxptr, boxmagic)
  Q.ordinary[info.name .. "." .. name] = slow
  Q.fast[info.name .. "." .. name] = fast
  rawset(info.cls, name, fast)
end

-- A getter answers as the host getters do (the value, or the sentinel and a message), for the class's __index.
local function fastgettermaker(result)
  local key = "g" .. result
  local make = fastmakers[key]
  if make then return make end
  local src = "local f, id, slow, flag, message, SENT, type, getmetatable, own, kin, cast, boxptr, magic = ...\n"
    .. "return function(o)\n"
    .. "if " .. receiver
    .. "local r = f(id, p[1])\n"
    .. "if flag[0] ~= 0 then flag[0] = 0 return SENT, message() end\n"
    .. (result == "b" and "return r ~= 0" or "return r") .. "\n" .. receiverend
    .. "return slow(o)\nend\n"
  make = assert(loadstring(src, "=fastcall"))
  fastmakers[key] = make
  return make
end

local function raising(g)
  return function(o)
    local r, m = g(o)
    if r == SENT then error(m, 2) end
    return r
  end
end

function Q.fastprop(info, name, getter, setter, entry, id, result)
  local fast = fastgettermaker(result)(ffi.cast(fasttype(0, true), entry), id, getter, fastflag, fastmessage, SENT,
    type, getmetatable, info.mt, info.kin, ffi.cast, boxptr, boxmagic)
  Q.prop(info, false, name, fast, setter)
  Q.ordinary[info.name .. "." .. name] = raising(getter)
  Q.fast[info.name .. "." .. name] = raising(fast)
end
