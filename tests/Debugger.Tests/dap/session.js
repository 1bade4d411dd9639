// One debugging session against the running game, driven by the stock DAP test client.
// usage: node session.js PORT CONTENT_DIR   (CONTENT_DIR: the folder the game watches; its files get edited)
'use strict';
const assert = require('assert');
const fs = require('fs');
const path = require('path');
const { DebugClient } = require('@vscode/debugadapter-testsupport');

const port = Number(process.argv[2]);
const content = process.argv[3];
const src = p => path.join(content, 'Lua', 'Src', ...p.split('/'));
const driver = src('Completed/GameFrameWork/Application/ApplicationDriver.lua');
const journey = src('Completed/Game/Journey.lua');
const startup = src('Simplified/GameFrameWork/Application/SimpApplicationDiver.lua');
const STEP_TIMEOUT = 60000;

// find a line by its text, so the test follows the content as it changes
function lineOf(file, text) {
  const lines = fs.readFileSync(file, 'utf8').split('\n');
  const i = lines.findIndex(l => l.includes(text));
  assert.ok(i >= 0, `no line with '${text}' in ${file}`);
  return i + 1;
}

const dc = new DebugClient('node', 'unused', 'embermarch');
const events = { stopped: [], output: [], breakpoint: [] };
const waiters = [];
function record(kind, e) {
  events[kind].push(e);
  for (const w of waiters.slice()) w();
}
function transcript(dir, what) {
  const s = JSON.stringify(what);
  console.log(dir + ' ' + (s.length > 300 ? s.slice(0, 300) + '…' : s));
}

/** The next event of this kind (received since the last one taken) that matches. */
function next(kind, match = () => true, timeout = STEP_TIMEOUT) {
  return new Promise((resolve, reject) => {
    const check = () => {
      const i = events[kind].findIndex(match);
      if (i < 0) return false;
      const [e] = events[kind].splice(0, i + 1).slice(-1);
      waiters.splice(waiters.indexOf(check), 1);
      clearTimeout(timer);
      resolve(e);
      return true;
    };
    const timer = setTimeout(() => {
      waiters.splice(waiters.indexOf(check), 1);
      reject(new Error(`no '${kind}' event in ${timeout} ms`));
    }, timeout);
    waiters.push(check);
    check();
  });
}
const outputMatching = (re, timeout) => next('output', e => re.test(e.body.output), timeout);

async function stoppedAt(reason, file, line) {
  const e = await next('stopped');
  assert.equal(e.body.reason, reason, 'stop reason: ' + JSON.stringify(e.body));
  const st = await dc.stackTraceRequest({ threadId: e.body.threadId });
  const top = st.body.stackFrames[0];
  if (file) dc.assertPath(top.source.path, file, 'stopped in the wrong file');
  if (line) assert.equal(top.line, line, 'stopped on the wrong line');
  return { threadId: e.body.threadId, frames: st.body.stackFrames, event: e };
}

async function evaluate(frameId, expression) {
  const r = await dc.evaluateRequest({ expression, frameId, context: 'watch' });
  return r.body;
}

async function variablesOf(ref) {
  return (await dc.variablesRequest({ variablesReference: ref })).body.variables;
}

async function main() {
  for (const kind of Object.keys(events)) dc.on(kind, e => record(kind, e));
  const send = dc.send.bind(dc);
  dc.send = (command, args) => {
    transcript('>>', { command, arguments: args });
    return send(command, args).then(r => { transcript('<<', { command: r.command, success: r.success, body: r.body }); return r; });
  };
  await dc.start(port);

  const init = await dc.initializeRequest({ adapterID: 'embermarch', linesStartAt1: true, columnsStartAt1: true, pathFormat: 'path' });
  for (const cap of ['supportsConditionalBreakpoints', 'supportsHitConditionalBreakpoints', 'supportsLogPoints', 'supportsSetVariable', 'supportsConfigurationDoneRequest'])
    assert.ok(init.body[cap], cap);
  await dc.attachRequest({});

  // 1. a breakpoint set before its script loads is unverified, then verified when the gameplay scripts load
  const updateLine = lineOf(driver, 'ApplicationUpdateManager.frames = ApplicationUpdateManager.frames + 1');
  const set = await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [{ line: updateLine }] });
  assert.equal(set.body.breakpoints[0].verified, false);
  const startLine = lineOf(startup, 'print("SimpApplicationDiver Startup")');
  await dc.setBreakpointsRequest({ source: { path: startup }, breakpoints: [{ line: startLine }] });
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  await dc.configurationDoneRequest();

  // 0. the start-up environment is a thread of its own, stopped while the hot update has not run yet
  let stop = await stoppedAt('breakpoint', startup, startLine);
  let threads = (await dc.threadsRequest()).body.threads;
  assert.ok(threads.some(t => t.id === stop.threadId && t.name === 'start-up'), JSON.stringify(threads));
  assert.equal((await evaluate(stop.frames[0].id, 'type(SimpApplicationDiver.Startup)')).result, '"function"');
  await dc.setBreakpointsRequest({ source: { path: startup }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.threadId });

  await next('breakpoint', e => e.body.breakpoint.verified && e.body.breakpoint.line === updateLine);
  stop = await stoppedAt('breakpoint', driver, updateLine);
  threads = (await dc.threadsRequest()).body.threads;
  assert.ok(threads.some(t => t.id === stop.threadId && t.name === 'gameplay'), JSON.stringify(threads));
  assert.ok(!threads.some(t => t.name === 'start-up'), 'the start-up environment is closed by now: ' + JSON.stringify(threads));
  let frame = stop.frames[0].id;
  // 2. the frame loop holds while stopped: the frame counter does not move
  const frameNow = (await evaluate(frame, 'CS.EmberMarch.Engine.Time.FrameCount')).result;
  await new Promise(r => setTimeout(r, 400));
  assert.equal((await evaluate(frame, 'CS.EmberMarch.Engine.Time.FrameCount')).result, frameNow, 'frames ran while stopped');

  // 3. set a variable and see the changed behaviour: the counter goes on from the value set
  const aum = await evaluate(frame, 'ApplicationUpdateManager');
  assert.ok(aum.variablesReference > 0);
  const fields = await variablesOf(aum.variablesReference);
  assert.ok(fields.some(v => v.name === 'frames'), JSON.stringify(fields));
  const sv = await dc.setVariableRequest({ variablesReference: aum.variablesReference, name: 'frames', value: '1000' });
  assert.equal(sv.body.value, '1000');
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', driver, updateLine);
  assert.equal((await evaluate(stop.frames[0].id, 'ApplicationUpdateManager.frames')).result, '1001');

  // 4. locals, upvalues, a native object through the binding, evaluate in the frame, step over
  const jLine = lineOf(journey, 'SdkRequest.Update()');
  await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [] });
  const jb = await dc.setBreakpointsRequest({ source: { path: journey }, breakpoints: [{ line: jLine }] });
  assert.equal(jb.body.breakpoints[0].verified, true, 'a loaded module verifies at once');
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', journey, jLine);
  frame = stop.frames[0].id;
  assert.ok(stop.frames.some(f => f.source && /ApplicationDriver\.lua$/.test(f.source.path) && f.name === 'Update'), 'the caller frame: ' + JSON.stringify(stop.frames));
  const scopes = (await dc.scopesRequest({ frameId: frame })).body.scopes;
  assert.deepEqual(scopes.map(s => s.name), ['Locals', 'Upvalues', 'Globals']);
  const locals = await variablesOf(scopes[0].variablesReference);
  const dt = locals.find(v => v.name === 'dt');
  assert.ok(dt && dt.type === 'number', JSON.stringify(locals));
  const upvalues = await variablesOf(scopes[1].variablesReference);
  assert.ok(upvalues.some(v => v.name === 'SdkRequest' || v.name === 'Journey'), JSON.stringify(upvalues));
  assert.equal((await evaluate(frame, 'dt * 2')).result, String(Number(dt.value) * 2));
  const time = await evaluate(frame, 'CS.EmberMarch.Engine.Time');
  const timeFields = await variablesOf(time.variablesReference);
  assert.ok(timeFields.some(v => v.name === 'FrameCount'), 'native members: ' + JSON.stringify(timeFields));
  // set a local, read it back
  await dc.setVariableRequest({ variablesReference: scopes[0].variablesReference, name: 'dt', value: '0.25' });
  assert.equal((await evaluate(frame, 'dt')).result, '0.25');
  // an evaluated assignment to a local is written back too
  await evaluate(frame, 'dt = 0.5');
  assert.equal((await evaluate(frame, 'dt')).result, '0.5');
  // the sandbox holds in the debug console
  await assert.rejects(evaluate(frame, 'os.execute("true")'), /not available to content/);
  await dc.nextRequest({ threadId: stop.threadId });
  stop = await stoppedAt('step', journey, jLine + 1);
  // two breakpoints in one function: continuing from the first stops at the second
  await dc.setBreakpointsRequest({ source: { path: journey }, breakpoints: [{ line: jLine }, { line: jLine + 1 }] });
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', journey, jLine);
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', journey, jLine + 1);
  // step out lands in the caller, after the call
  await dc.stepOutRequest({ threadId: stop.threadId });
  stop = await stoppedAt('step', driver);
  assert.equal(stop.frames[0].name, 'Update');

  // 5. a conditional breakpoint, then a hit count
  await dc.setBreakpointsRequest({ source: { path: journey }, breakpoints: [] });
  await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [{ line: updateLine, condition: 'ApplicationUpdateManager.frames % 7 == 3' }] });
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', driver, updateLine);
  const f0 = Number((await evaluate(stop.frames[0].id, 'ApplicationUpdateManager.frames')).result);
  assert.equal(f0 % 7, 3);
  await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [{ line: updateLine, hitCondition: '3' }] });
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('breakpoint', driver, updateLine);
  assert.equal(Number((await evaluate(stop.frames[0].id, 'ApplicationUpdateManager.frames')).result), f0 + 3, 'third hit');

  // 6. a log point writes and does not stop; pause stops wherever the scripts are
  await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [{ line: updateLine, logMessage: 'frame {ApplicationUpdateManager.frames} logged' }] });
  await dc.continueRequest({ threadId: stop.threadId });
  const logged = await outputMatching(/^frame \d+ logged/);
  assert.equal(logged.body.category, 'console');
  await outputMatching(/^frame \d+ logged/);
  assert.equal(events.stopped.length, 0, 'a log point stopped');
  await dc.pauseRequest({ threadId: stop.threadId });
  stop = await stoppedAt('pause');
  await dc.setBreakpointsRequest({ source: { path: driver }, breakpoints: [] });

  // 7. print reaches the editor as output
  await evaluate(stop.frames[0].id, 'print("hello from the debug console")');
  await outputMatching(/^hello from the debug console/);

  // 8. break on an uncaught error, with its message and traceback
  await evaluate(stop.frames[0].id, 'ApplicationUpdateManager.frames = {}');
  await dc.continueRequest({ threadId: stop.threadId });
  stop = await stoppedAt('exception', driver, updateLine);
  assert.match(stop.event.body.text, /arithmetic/);
  const info = await dc.exceptionInfoRequest({ threadId: stop.threadId });
  assert.match(info.body.details.stackTrace, /stack traceback/);
  await evaluate(stop.frames[0].id, 'ApplicationUpdateManager.frames = 0');
  await dc.continueRequest({ threadId: stop.threadId });

  // 9. live reload: a changed module replaces the old one, its OnReload carries the state over, and a
  //    breakpoint in it hits the new code; a syntax error keeps the old one running
  const old = fs.readFileSync(journey, 'utf8');
  const marked = old.replace('function Journey.Update(dt)\n', 'function Journey.Update(dt)\n  Journey.reloads = (Journey.reloads or 0) + 1\n')
    .replace(/\nreturn Journey\s*$/, `
function Journey.OnReload(old)
  for k, v in pairs(old) do if Journey[k] == nil then Journey[k] = v end end
  for k, v in pairs(Journey) do if type(v) == "function" then old[k] = v end end
end

return Journey
`);
  assert.notEqual(marked, old);
  fs.writeFileSync(journey, 'local broken = \n' + old);
  await outputMatching(/\[reload\] Completed\.Game\.Journey kept the old version/);
  fs.writeFileSync(journey, marked);
  await outputMatching(/\[reload\] Completed\.Game\.Journey reloaded/);
  const newLine = lineOf(journey, 'Journey.reloads = (Journey.reloads or 0) + 1');
  const rb = await dc.setBreakpointsRequest({ source: { path: journey }, breakpoints: [{ line: newLine }] });
  assert.equal(rb.body.breakpoints[0].verified, true);
  stop = await stoppedAt('breakpoint', journey, newLine);
  const before = (await evaluate(stop.frames[0].id, 'Journey.reloads')).result;
  await dc.nextRequest({ threadId: stop.threadId });
  stop = await stoppedAt('step', journey, newLine + 1);
  const after = (await evaluate(stop.frames[0].id, 'Journey.reloads')).result;
  assert.equal(Number(after), (before === 'nil' ? 0 : Number(before)) + 1);
  assert.equal((await evaluate(stop.frames[0].id, 'require("Completed.Game.Journey") == Journey')).result, 'true');
  await dc.setBreakpointsRequest({ source: { path: journey }, breakpoints: [] });

  // 10. detach: the game ends with it
  await dc.disconnectRequest({ terminateDebuggee: true });
  console.log('debug session passed');
}

main().then(() => process.exit(0), e => { console.error(e && e.stack || e); process.exit(1); });
