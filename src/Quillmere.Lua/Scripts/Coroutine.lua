-- Script coroutines run as engine frame routines of the VM's runner component: the wait functions yield a
-- request that the managed routine turns into the matching engine wait.
local Q = ...
local create, yield, type, error, xpcall, traceback = coroutine.create, coroutine.yield, type, error, xpcall, debug.traceback
local WAIT, SENT, start, stop = Q.waitmark, Q.sentinel, Q.startroutine, Q.stoproutine

-- The traceback is taken where the error happens: once the coroutine is dead its frames have lost their lines.
local function handler(m)
  local hook = Q.errorhook
  if hook then hook(tostring(m)) end
  return traceback(tostring(m), 1)
end

local function run(f, ...)
  local ok, m = xpcall(f, handler, ...)
  if not ok then error(m, 0) end
end

function StartCoroutine(f, ...)
  if type(f) ~= "function" then error("StartCoroutine takes a function, got " .. type(f), 2) end
  local co = create(run)
  -- Checked here rather than in a wrapper, so that a failure is raised at the script's call.
  local r, m = start(co, f, ...)
  if r == SENT then error(m, 2) end
  return co
end

function StopCoroutine(co)
  if co == nil then return end
  local r, m = stop(co)
  if r == SENT then error(m, 2) end
end

function WaitForSeconds(s)
  if type(s) ~= "number" then error("WaitForSeconds takes a number of seconds, got " .. type(s), 2) end
  return yield(WAIT, 1, s)
end

function WaitForFixedUpdate()
  return yield(WAIT, 2)
end

function WaitForEndOfFrame()
  return yield(WAIT, 3)
end

-- nil waits for the next frame; a host wait object (IAsyncWait) until it is done.
function Yield(x)
  return yield(WAIT, 4, x)
end
