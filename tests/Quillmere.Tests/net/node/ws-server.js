// A WebSocket server on 127.0.0.1 from the npm package ws: echoes every text, and after a connection opens can send
// a burst, a text split over several frames, a binary message, and close after a delay.
// Usage: node ws-server.js [--flood COUNT TEXT] [--split FRAMES TEXT] [--binary HEX] [--close-after MS]
// Prints "listening PORT" once bound; stops on SIGTERM, SIGINT or when its standard input ends.
'use strict';
const { WebSocketServer } = require('ws');

const actions = [];
const argv = process.argv.slice(2);
for (let i = 0; i < argv.length; i++) {
  switch (argv[i]) {
    case '--flood': actions.push({ kind: 'flood', count: Number(argv[++i]), text: argv[++i] }); break;
    case '--split': actions.push({ kind: 'split', frames: Number(argv[++i]), text: argv[++i] }); break;
    case '--binary': actions.push({ kind: 'binary', bytes: Buffer.from(argv[++i], 'hex') }); break;
    case '--close-after': actions.push({ kind: 'close', ms: Number(argv[++i]) }); break;
    default:
      console.error('ws-server: unknown argument ' + argv[i]);
      process.exit(2);
  }
}

const server = new WebSocketServer({ host: '127.0.0.1', port: 0, maxPayload: 64 * 1024 * 1024 });
const timers = new Set();

server.on('connection', (socket) => {
  socket.on('message', (data, isBinary) => {
    if (!isBinary) socket.send(data.toString('utf8'));
  });
  for (const action of actions) {
    if (action.kind === 'flood') {
      for (let k = 0; k < action.count; k++) socket.send(action.text);
    } else if (action.kind === 'split') {
      const bytes = Buffer.from(action.text, 'utf8');
      for (let k = 0; k < action.frames; k++) {
        const from = Math.floor(bytes.length * k / action.frames);
        const to = Math.floor(bytes.length * (k + 1) / action.frames);
        socket.send(bytes.subarray(from, to), { binary: false, fin: k === action.frames - 1 });
      }
    } else if (action.kind === 'binary') {
      socket.send(action.bytes, { binary: true });
    } else if (action.kind === 'close') {
      const timer = setTimeout(() => { timers.delete(timer); socket.close(1000, 'closed by the server'); }, action.ms);
      timers.add(timer);
    }
  }
});

server.on('listening', () => console.log('listening ' + server.address().port));

let stopping = false;
function stop() {
  if (stopping) return;
  stopping = true;
  for (const timer of timers) clearTimeout(timer);
  for (const client of server.clients) client.terminate();
  server.close(() => process.exit(0));
  setTimeout(() => process.exit(0), 2000).unref();
}
process.on('SIGTERM', stop);
process.on('SIGINT', stop);
process.stdin.on('end', stop);
process.stdin.on('error', stop);
process.stdin.resume();
