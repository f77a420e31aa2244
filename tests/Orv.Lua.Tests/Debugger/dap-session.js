// Drives the script debugger through the Debug Adapter Protocol's published test client.
// usage: node dap-session.js PORT SCRIPT   (DAP_TRANSCRIPT=FILE writes the conversation there)
'use strict';
const fs = require('fs');
const path = require('path');
const assert = require('assert');
const { DebugClient } = require(path.join(__dirname, 'dap-client', 'node_modules', '@vscode/debugadapter-testsupport'));

const [port, script] = [Number(process.argv[2]), process.argv[3]];
const transcript = process.env.DAP_TRANSCRIPT;
const log = line => fs.appendFileSync(transcript, line + '\n');
/**
 * The first two arguments describe a program to launch; start is given a port below, so the client
 * connects to a running server instead.
 */
const dc = new DebugClient('node', 'none', 'orv-lua');
dc.defaultTimeout = 20000;

if (transcript) {
  // The original is bound before it is replaced, or the wrapper would call itself. The typed
  // request helpers go through send, so they are logged too; a request that fails leaves its '-->'
  // line without an answer.
  const send = dc.send.bind(dc);
  dc.send = async (command, args) => {
    log('--> ' + command + ' ' + JSON.stringify(args || {}));
    const r = await send(command, args);
    log('<-- ' + command + ' ' + JSON.stringify(r.body || {}));
    return r;
  };
}
const outputs = [];
// Registered before the connection starts, so that no early output is missed by the check in main.
dc.on('output', e => outputs.push(e.body.output));
if (transcript) for (const e of ['stopped', 'output', 'initialized']) dc.on(e, ev => log('<-- event ' + e + ' ' + JSON.stringify(ev.body || {})));

// Listens for the stop before the request that causes it: the stop may arrive with its answer.
async function stopped(reason, request) {
  const waiting = dc.waitForEvent('stopped');
  await request();
  const e = await waiting;
  assert.strictEqual(e.body.reason, reason, JSON.stringify(e.body));
  // Frame ids hold only while the script is paused, so a new stack is fetched at every stop.
  const st = await dc.stackTraceRequest({ threadId: 1 });
  return { event: e, frames: st.body.stackFrames };
}

/**
 * Returns the frame's locals keyed by name, each with its variablesReference so that a table can
 * be opened further. The assertion on the scope names is what makes index 0 below the Locals.
 */
async function locals(frameId) {
  const scopes = await dc.scopesRequest({ frameId });
  assert.deepStrictEqual(scopes.body.scopes.map(s => s.name), ['Locals', 'Upvalues', 'Globals']);
  const vars = await dc.variablesRequest({ variablesReference: scopes.body.scopes[0].variablesReference });
  return Object.fromEntries(vars.body.variables.map(v => [v.name, v]));
}

/**
 * One continuous session: every check relies on where the previous one left the script paused, so
 * steps cannot be reordered or dropped alone. The line numbers and values are those of the script
 * given on the command line.
 */
async function main() {
  await dc.start(port);
  const init = await dc.initializeRequest();
  assert.ok(init.body.supportsConditionalBreakpoints && init.body.supportsLogPoints && init.body.supportsSetVariable);
  await dc.attachRequest({});
  const bps = await dc.setBreakpointsRequest({
    source: { path: script },
    breakpoints: [{ line: 15 }, { line: 19, condition: 'n == 2' }, { line: 8, logMessage: 'twice got {x}' }],
  });
  assert.deepStrictEqual(bps.body.breakpoints.map(b => [b.verified, b.line]), [[true, 15], [true, 20], [true, 8]]);
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  // A breakpoint, the frame's source, locals and a table's children, evaluation.
  let s = await stopped('breakpoint', () => dc.configurationDoneRequest());
  assert.strictEqual(s.frames[0].line, 15);
  assert.strictEqual(path.resolve(s.frames[0].source.path), path.resolve(script));
  let v = await locals(s.frames[0].id);
  assert.strictEqual(v.n.value, '1');
  assert.ok(v.t.variablesReference > 0);
  const t = await dc.variablesRequest({ variablesReference: v.t.variablesReference });
  // The order matters below: index 2 is read as name and index 0 is opened as list.
  assert.deepStrictEqual(t.body.variables.map(x => x.name), ['list', 'n', 'name']);
  assert.strictEqual(t.body.variables[2].value, '"tick"');
  const list = await dc.variablesRequest({ variablesReference: t.body.variables[0].variablesReference });
  assert.deepStrictEqual(list.body.variables.map(x => x.name + '=' + x.value), ['[1]=10', '[2]=20', '[3]=30']);
  // With n = 1 and three items in t.list this is 1 * 10 + 3 = 13, so both a local and a table's
  // length are resolved in the paused frame.
  assert.strictEqual((await dc.evaluateRequest({ expression: 'n * 10 + #t.list', frameId: s.frames[0].id, context: 'watch' })).body.result, '13');
  assert.strictEqual((await dc.evaluateRequest({ expression: 'count', frameId: s.frames[0].id, context: 'repl' })).body.result, '0');

  // Step in, out, over (over a coroutine whose log point writes).
  s = await stopped('step', () => dc.stepInRequest({ threadId: 1 }));
  // Frame 0 is the function stepped into; frame 1 is its caller, still at the line of the call.
  assert.deepStrictEqual([s.frames[0].name, s.frames[0].line], ['add', 3]);
  assert.strictEqual(s.frames[1].line, 15);
  s = await stopped('step', () => dc.stepOutRequest({ threadId: 1 }));
  assert.strictEqual(s.frames[0].line, 16);
  s = await stopped('step', () => dc.nextRequest({ threadId: 1 }));
  assert.strictEqual(s.frames[0].line, 17);
  s = await stopped('step', () => dc.nextRequest({ threadId: 1 }));
  assert.strictEqual(s.frames[0].line, 18);
  assert.ok(outputs.includes('twice got 1\n'), JSON.stringify(outputs));

  // setVariable changes the paused frame: n = 3 makes this tick raise.
  const scopes = await dc.scopesRequest({ frameId: s.frames[0].id });
  // The value is evaluated as an expression, so '1 + 2' is stored and answered as 3.
  const set = await dc.setVariableRequest({ variablesReference: scopes.body.scopes[0].variablesReference, name: 'n', value: '1 + 2' });
  assert.strictEqual(set.body.value, '3');

  // An error caught by pcall, then an uncaught one, each with its message.
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught', 'caught'] });
  s = await stopped('exception', () => dc.continueRequest({ threadId: 1 }));
  // The 3 in the message also proves that the new value of n reached the running script.
  assert.match(s.event.body.text, /caught boom 3/);
  assert.strictEqual(s.frames[0].line, 18);
  // Each request replaces the whole filter list, so leaving out 'caught' turns those stops off and
  // the next one must be the uncaught error.
  await dc.setExceptionBreakpointsRequest({ filters: ['uncaught'] });
  s = await stopped('exception', () => dc.continueRequest({ threadId: 1 }));
  assert.match(s.event.body.text, /uncaught boom 3/);
  const info = await dc.send('exceptionInfo', { threadId: 1 });
  assert.match(info.body.description, /uncaught boom 3/);
  assert.strictEqual(s.frames[0].line, 20);

  // A conditional breakpoint on the next tick, after the first breakpoint is removed.
  await dc.setBreakpointsRequest({ source: { path: script }, breakpoints: [{ line: 19, condition: 'n == 2' }] });
  s = await stopped('breakpoint', () => dc.continueRequest({ threadId: 1 }));
  assert.strictEqual(s.frames[0].line, 20);
  v = await locals(s.frames[0].id);
  assert.strictEqual(v.n.value, '2');
  assert.strictEqual((await dc.evaluateRequest({ expression: 't.list[2]', frameId: s.frames[0].id })).body.result, '20');

  await dc.disconnectRequest({});
  console.log('DAP session passed');
}

// Exits explicitly in both cases, so an open connection cannot keep the process alive, and the
// caller reads the outcome from the exit code.
main().then(() => process.exit(0), e => {
  console.error('DAP session failed: ' + (e && e.stack || e));
  process.exit(1);
});
