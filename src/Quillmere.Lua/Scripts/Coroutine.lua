-- Script coroutines run as engine frame routines of the VM's runner component: the wait functions yield a
-- request that the managed routine turns into the matching engine wait.
local Q = ...
local create, yield, type, error = coroutine.create, coroutine.yield, type, error
local WAIT, SENT, start, stop = Q.waitmark, Q.sentinel, Q.startroutine, Q.stoproutine

function StartCoroutine(f, ...)
  if type(f) ~= "function" then error("StartCoroutine takes a function, got " .. type(f), 2) end
  local co = create(f)
  -- Checked here rather than in a wrapper, so that a failure is raised at the script's call.
  local r, m = start(co, ...)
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
