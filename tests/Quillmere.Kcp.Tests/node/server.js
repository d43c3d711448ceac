// KCP echo server: node server.js PORT LIFETIME_MS. Prints "ready PORT" once bound (PORT 0 picks one).
'use strict';
const dgram = require('dgram');
const { createKcp, UPDATE_INTERVAL_MS } = require('./settings.js');

const port = parseInt(process.argv[2] || '0', 10);
const lifetimeMs = parseInt(process.argv[3] || '30000', 10);
const socket = dgram.createSocket('udp4');
/**
 * Each remote address and port gets its own KCP state, made at its first datagram. Entries stay
 * until the process exits, so a peer coming back on the same port continues its old conversation.
 */
const sessions = new Map();

socket.on('message', (datagram, remote) => {
  const key = `${remote.address}:${remote.port}`;
  let kcp = sessions.get(key);
  if (!kcp) {
    kcp = createKcp({ address: remote.address, port: remote.port },
      (bytes, ctx) => socket.send(bytes, ctx.port, ctx.address));
    sessions.set(key, kcp);
  }
  // Input has to run before echo: recv gives a message only once all its fragments are in.
  kcp.input(datagram);
  echo(kcp);
});

function echo(kcp) {
  for (;;) {
    const message = kcp.recv();
    if (!message) break;
    kcp.send(Buffer.from(message));
  }
}

socket.on('error', (err) => {
  console.error(`server error ${err.message}`);
  process.exit(1);
});

socket.bind(port, '127.0.0.1', () => {
  console.log(`ready ${socket.address().port}`);
  // KCP has no clock of its own, so this timer drives its sends and resends.
  setInterval(() => {
    const now = Date.now();
    for (const kcp of sessions.values()) {
      kcp.update(now);
      echo(kcp);
    }
  }, UPDATE_INTERVAL_MS);
  setTimeout(() => process.exit(0), lifetimeMs);
});
