-- The sampling side of the frame profiler, run once per VM when profiling first starts. jit.profile calls sample()
-- every interval of CPU time while scripts run; it counts the sampled stack (Lua strings are interned, so a stack
-- seen before costs one table lookup) and the function the sample fell in. The host reads the counts.
local marks = ...
local profile = require("jit.profile")
local ffi = require("ffi")
local dumpstack = profile.dumpstack

-- marks[0]: set by the host while it runs flush() or the functions below; marks[1]: garbage collections finished.
marks = ffi.cast("int*", marks)

-- What the VM was doing besides running Lua code: a C or host function, the collector, the compiler.
local stateFrames = { C = ";[C]", G = ";[GC]", J = ";[JIT]" }

local stacks = {}
local functions = {}
local total = 0

local function sample(thread, samples, vmstate)
    if samples == 0 then return end
    -- A tick of the host's own time, outside the scripts, is delivered when Lua runs next: in flush(), which the host
    -- calls first whenever it calls into scripts, and there it is dropped.
    if marks[0] ~= 0 then return end
    local stack = dumpstack(thread, "pFZ;", -64)
    local extra = stateFrames[vmstate]
    if extra then stack = stack .. extra end
    stacks[stack] = (stacks[stack] or 0) + samples
    local name = dumpstack(thread, "pF", 1)
    functions[name] = (functions[name] or 0) + samples
    total = total + samples
end

-- A sentinel collected at the end of every cycle counts the cycle and leaves a new sentinel for the next one.
local function arm()
    local sentinel = newproxy(true)
    getmetatable(sentinel).__gc = function()
        marks[1] = marks[1] + 1
        arm()
    end
end
arm()

local M = {}

function M.flush() end

function M.start(mode)
    profile.start(mode, sample)
end

function M.stop()
    profile.stop()
end

-- Forces LuaJIT to rewrite its dispatch table from its hook flags (a change of hook mode rewrites it), in case a tick
-- came in the middle of a rewrite and left the two apart; the game's own hook, if any, is put back.
local function resync()
    local hook, mask, count = debug.gethook()
    -- A hook set from C (a debugger) cannot be put back from here: leave it alone.
    if hook ~= nil and type(hook) ~= "function" then return end
    debug.sethook(function() end, "", 1000000000)
    if hook then debug.sethook(hook, mask, count) else debug.sethook() end
end

-- The samples since the last take, then up to n names and samples, most first; forgets them. Once a second.
function M.take(n)
    resync()
    local names = {}
    for name in pairs(functions) do names[#names + 1] = name end
    table.sort(names, function(a, b)
        local ca, cb = functions[a], functions[b]
        if ca ~= cb then return ca > cb end
        return a < b
    end)
    local result = { total }
    for i = 1, math.min(n, #names) do
        result[#result + 1] = names[i]
        result[#result + 1] = functions[names[i]]
    end
    functions = {}
    total = 0
    return unpack(result)
end

M.stacks = stacks
return M
