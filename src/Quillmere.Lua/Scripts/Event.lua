-- A simple listener list for the frame beats and for scripts: ev:Add(f, self), ev:Remove(f, self), ev(...).
local Q = ...
local report, traceback, xpcall, tostring, type, error = Q.report, debug.traceback, xpcall, tostring, type, error
local setmetatable = setmetatable

-- Stands for "no self" so that the arrays never hold nil.
local NOSELF = {}

-- Level 1 is the failing function itself in a message handler.
local function handler(m)
  local hook = Q.errorhook
  if hook then hook(tostring(m)) end
  return traceback(tostring(m), 1)
end

Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, n = 0, fs = {}, os = {}, running = 0, dirty = false }, Event)
end

function Event:Add(f, obj)
  if type(f) ~= "function" then
    error("the event " .. tostring(self.name) .. " takes a function to add, got " .. type(f), 2)
  end
  local n = self.n + 1
  self.n = n
  self.fs[n] = f
  if obj == nil then obj = NOSELF end
  self.os[n] = obj
end

function Event:Remove(f, obj)
  if obj == nil then obj = NOSELF end
  local fs, os = self.fs, self.os
  for i = 1, self.n do
    if fs[i] == f and os[i] == obj then
      -- While listeners run, removal only marks the slot; the list is compacted when the call ends.
      if self.running > 0 then
        fs[i] = false
        self.dirty = true
      else
        table.remove(fs, i)
        table.remove(os, i)
        self.n = self.n - 1
      end
      return true
    end
  end
  return false
end

function Event:Count()
  local c = 0
  for i = 1, self.n do
    if self.fs[i] then c = c + 1 end
  end
  return c
end

function Event:Clear()
  self.fs, self.os, self.n = {}, {}, 0
end

local function compact(self)
  local fs, os, j = self.fs, self.os, 0
  for i = 1, self.n do
    local f = fs[i]
    if f then
      j = j + 1
      fs[j], os[j] = f, os[i]
    end
  end
  for i = j + 1, self.n do
    fs[i], os[i] = nil, nil
  end
  self.n, self.dirty = j, false
end

-- A failing listener is reported with its traceback; the others still run.
function Event:__call(...)
  local fs, os = self.fs, self.os
  self.running = self.running + 1
  for i = 1, self.n do
    local f = fs[i]
    if f then
      local o = os[i]
      local ok, err
      if o == NOSELF then
        ok, err = xpcall(f, handler, ...)
      else
        ok, err = xpcall(f, handler, o, ...)
      end
      if not ok then report("a listener of " .. tostring(self.name), tostring(err)) end
    end
  end
  self.running = self.running - 1
  if self.running == 0 and self.dirty then compact(self) end
end

Event.__tostring = function(self) return "Event " .. tostring(self.name) end

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
