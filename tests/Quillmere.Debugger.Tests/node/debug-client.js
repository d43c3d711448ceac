// Drives the Quillmere debugger with @vscode/debugadapter-testsupport's DebugClient against a running player.
// Usage: node debug-client.js PORT GAME_LUA
//   PORT: the player's --debug-port; GAME_LUA: the path of the test game's lua/Logic/Game.lua (as an editor names it).
// Prints one line per step and "debug client: ok" at the end; exits 1 with the failure otherwise.
'use strict';
const assert = require('assert');
const fs = require('fs');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const port = Number(process.argv[2]);
const gameLua = process.argv[3];
const lines = fs.readFileSync(gameLua, 'utf8').split('\n');
const lineOf = marker => {
  const at = lines.findIndex(l => l.includes('-- ' + marker));
  assert.ok(at >= 0, 'no line marked ' + marker + ' in ' + gameLua);
  return at + 1;
};
const step = text => console.log('step: ' + text);

async function connect() {
  const dc = new DebugClient('node', 'unused', 'quillmere');
  await dc.start(port);
  const initialized = dc.waitForEvent('initialized');
  const init = await dc.initializeRequest({ adapterID: 'quillmere', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  assert.ok(init.body.supportsConfigurationDoneRequest, 'the debugger asks for configurationDone');
  assert.ok(init.body.exceptionBreakpointFilters.some(f => f.filter === 'error'), 'the debugger offers to break on script errors');
  await initialized;
  await dc.attachRequest({});
  return dc;
}

async function topFrame(dc, threadId) {
  const trace = await dc.stackTraceRequest({ threadId });
  assert.ok(trace.body.stackFrames.length > 0, 'the stopped thread has frames');
  return trace.body.stackFrames[0];
}

async function variablesOf(dc, reference) {
  const v = await dc.variablesRequest({ variablesReference: reference });
  return Object.fromEntries(v.body.variables.map(x => [x.name, x]));
}

async function localsOf(dc, frameId) {
  const scopes = await dc.scopesRequest({ frameId });
  const locals = scopes.body.scopes.find(s => s.name === 'Locals');
  assert.ok(locals, 'a Locals scope');
  assert.ok(scopes.body.scopes.some(s => s.name === 'Upvalues') && scopes.body.scopes.some(s => s.name === 'Globals'), 'Upvalues and Globals scopes');
  return variablesOf(dc, locals.variablesReference);
}

async function main() {
  const dc = await connect();
  step('attached');

  // A breakpoint in Logic/Game.lua: the next frame's Game.Tick stops there.
  const callAdd = lineOf('@call-add');
  let stopped = dc.waitForEvent('stopped');
  const set = await dc.setBreakpointsRequest({ source: { path: gameLua }, breakpoints: [{ line: callAdd }] });
  assert.strictEqual(set.body.breakpoints.length, 1);
  assert.ok(set.body.breakpoints[0].verified, 'the breakpoint is verified');
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  await dc.configurationDoneRequest();
  let event = await stopped;
  assert.strictEqual(event.body.reason, 'breakpoint');
  const mainThread = event.body.threadId;
  let frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.source.path, gameLua, 'the frame names the editor\'s file');
  assert.strictEqual(frame.line, callAdd);
  step('stopped at the breakpoint, line ' + callAdd);

  // A local and a table's field.
  let locals = await localsOf(dc, frame.id);
  assert.ok(locals.count, 'the local count is listed: ' + JSON.stringify(Object.keys(locals)));
  assert.strictEqual(locals.count.type, 'number');
  const count = Number(locals.count.value);
  assert.ok(locals.config.variablesReference > 0, 'a table expands');
  const config = await variablesOf(dc, locals.config.variablesReference);
  assert.strictEqual(config.name.value, '"quill"');
  assert.strictEqual(config.level.value, '3');
  const nested = await variablesOf(dc, config.nested.variablesReference);
  assert.strictEqual(nested.deep.value, 'true');
  step('read the local count = ' + count + ' and config.name = ' + config.name.value);

  // Expressions in the selected frame, with locals and globals.
  let result = await dc.evaluateRequest({ expression: 'count * 10 + config.level', frameId: frame.id, context: 'watch' });
  assert.strictEqual(result.body.result, String(count * 10 + 3));
  result = await dc.evaluateRequest({ expression: 'Game.config.nested.deep', frameId: frame.id, context: 'repl' });
  assert.strictEqual(result.body.result, 'true');
  // A host object: its class and its fields.
  result = await dc.evaluateRequest({ expression: 'Game.owner', frameId: frame.id, context: 'repl' });
  assert.ok(result.body.type.endsWith('SceneObject'), 'a host object shows its class: ' + result.body.type);
  const owner = await variablesOf(dc, result.body.variablesReference);
  assert.strictEqual(owner.name.value, '"GameManager"');
  step('evaluated expressions and a host object of class ' + result.body.type);

  // The coroutine is a thread of its own.
  const threads = await dc.threadsRequest();
  assert.ok(threads.body.threads.some(t => t.id === mainThread), 'the main thread is listed');
  assert.ok(threads.body.threads.some(t => t.id !== mainThread && t.name.startsWith('coroutine')), 'the running coroutine is listed: ' + JSON.stringify(threads.body.threads));
  step('threads: ' + threads.body.threads.map(t => t.name).join(', '));

  // Step over: the next line of the same function.
  stopped = dc.waitForEvent('stopped');
  await dc.nextRequest({ threadId: mainThread });
  event = await stopped;
  assert.strictEqual(event.body.reason, 'step');
  frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.line, lineOf('@after-add'));
  locals = await localsOf(dc, frame.id);
  assert.strictEqual(locals.total.value, String(count + 1));
  step('stepped over to line ' + frame.line + ', total = ' + locals.total.value);

  // Continue to the next frame's stop, then step into add and out again.
  stopped = dc.waitForEvent('stopped');
  await dc.continueRequest({ threadId: mainThread });
  event = await stopped;
  assert.strictEqual(event.body.reason, 'breakpoint');
  stopped = dc.waitForEvent('stopped');
  await dc.stepInRequest({ threadId: mainThread });
  event = await stopped;
  frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.line, lineOf('@add-body'));
  assert.ok(frame.name.startsWith('add'), 'the top frame is add: ' + frame.name);
  locals = await localsOf(dc, frame.id);
  assert.strictEqual(locals.a.value, String(count + 1));
  step('stepped into ' + frame.name + ' at line ' + frame.line);
  stopped = dc.waitForEvent('stopped');
  await dc.stepOutRequest({ threadId: mainThread });
  event = await stopped;
  frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.line, lineOf('@after-add'));
  step('stepped out to line ' + frame.line);

  // A breakpoint in the coroutine stops its own thread, with its own stack.
  await dc.setBreakpointsRequest({ source: { path: gameLua }, breakpoints: [{ line: lineOf('@loop') }] });
  stopped = dc.waitForEvent('stopped');
  await dc.continueRequest({ threadId: mainThread });
  event = await stopped;
  assert.notStrictEqual(event.body.threadId, mainThread, 'the coroutine stops as a thread of its own');
  const coroutine = event.body.threadId;
  frame = await topFrame(dc, coroutine);
  assert.strictEqual(frame.line, lineOf('@loop'));
  assert.ok(frame.name.startsWith('Loop') || frame.name.includes('Game.lua:'), 'the coroutine\'s frame: ' + frame.name);
  // Switching the error filter while stopped inside a coroutine.
  await dc.setExceptionBreakpointsRequest({ filters: ['error'] });
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  result = await dc.evaluateRequest({ expression: 'Game.loops + 0', frameId: frame.id });
  assert.ok(Number(result.body.result) > 0);
  step('stopped in coroutine thread ' + coroutine + ' at line ' + frame.line + ', Game.loops = ' + result.body.result);

  // A conditional breakpoint with a hit count: frames % 2 == 0, the second such hit.
  await dc.setBreakpointsRequest({ source: { path: gameLua }, breakpoints: [{ line: lineOf('@tick'), condition: 'Game.frames % 2 == 0', hitCondition: '2' }] });
  stopped = dc.waitForEvent('stopped');
  await dc.continueRequest({ threadId: mainThread });
  event = await stopped;
  frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.line, lineOf('@tick'));
  const frames = Number((await dc.evaluateRequest({ expression: 'Game.frames', frameId: frame.id })).body.result);
  assert.strictEqual(frames % 2, 0, 'the condition held');
  step('conditional breakpoint with a hit count stopped at Game.frames = ' + frames);

  // Break on a script error, with its message.
  await dc.setBreakpointsRequest({ source: { path: gameLua }, breakpoints: [] });
  await dc.setExceptionBreakpointsRequest({ filters: ['error'] });
  await dc.evaluateRequest({ expression: 'Game.failNext = true', frameId: frame.id, context: 'repl' });
  stopped = dc.waitForEvent('stopped');
  await dc.continueRequest({ threadId: mainThread });
  event = await stopped;
  assert.strictEqual(event.body.reason, 'exception');
  assert.ok(event.body.text.includes("attempt to index local 'broken' (a nil value)"), 'the stop carries the message: ' + event.body.text);
  frame = await topFrame(dc, mainThread);
  assert.strictEqual(frame.line, lineOf('@error'));
  assert.strictEqual(frame.source.path, gameLua);
  const info = await dc.exceptionInfoRequest({ threadId: mainThread });
  assert.ok(info.body.description.includes('broken'));
  step('stopped at the script error on line ' + frame.line + ': ' + event.body.text);

  // The game's log arrives as output events.
  const output = new Promise(resolve => dc.on('output', e => { if (e.body.category === 'stdout' && e.body.output.startsWith('frame ')) resolve(e.body.output.trim()); }));
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  await dc.continueRequest({ threadId: mainThread });
  step('output event: ' + await output);

  // Pause: the game stops at the next line it runs.
  stopped = dc.waitForEvent('stopped');
  await dc.pauseRequest({ threadId: mainThread });
  event = await stopped;
  assert.strictEqual(event.body.reason, 'pause');
  frame = await topFrame(dc, event.body.threadId);
  assert.strictEqual(frame.source.path, gameLua, 'paused in the game\'s script, not between: ' + JSON.stringify(frame));
  await dc.continueRequest({ threadId: mainThread });
  step('paused at ' + frame.source.name + ':' + frame.line + ' and went on');

  // Disconnect: the game runs on, without a hook.
  const before = Number((await dc.evaluateRequest({ expression: 'Game.frames' })).body.result);
  // The debugger closes the connection after its answer.
  await dc.disconnectRequest({});
  step('disconnected at Game.frames = ' + before);
  const again = await connect();
  await again.configurationDoneRequest();
  let now = before;
  for (let i = 0; i < 1000 && now <= before; i++) {
    await new Promise(r => setTimeout(r, 20));
    now = Number((await again.evaluateRequest({ expression: 'Game.frames' })).body.result);
  }
  assert.ok(now > before, 'the game ran on after the disconnect: ' + before + ' then ' + now);
  // The hook's mask, not its function: the debug library keeps the watchdog's function ready while no hook is set.
  const hook = await again.evaluateRequest({ expression: "'mask:' .. select(2, debug.gethook())" });
  assert.strictEqual(hook.body.result, '"mask:"', 'attached without breakpoints, no hook is set');
  await again.disconnectRequest({});
  step('the game ran on to Game.frames = ' + now + ', with no hook');
  console.log('debug client: ok');
}

// Only a guard against a hang: a run that is stuck fails with the step it reached.
setTimeout(() => {
  console.error('debug client: FAILED: no progress for two minutes');
  process.exit(1);
}, 120000);

main().then(() => process.exit(0), e => {
  console.error('debug client: FAILED: ' + (e && e.stack || e));
  process.exit(1);
});
