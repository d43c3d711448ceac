// KCP client: node client.js SERVER_PORT COUNT LIFETIME_MS. Sends COUNT messages to 127.0.0.1, expects them echoed in order.
// Prints "ok COUNT" and exits 0, or prints what went wrong and exits 1 (mismatch) or 2 (out of time).
'use strict';
const dgram = require('dgram');
const { createKcp, UPDATE_INTERVAL_MS } = require('./settings.js');

const serverPort = parseInt(process.argv[2], 10);
const count = parseInt(process.argv[3] || '200', 10);
const lifetimeMs = parseInt(process.argv[4] || '30000', 10);

// Same pattern as the C# side: sizes 1..5000 bytes, so some messages span several fragments.
function message(index) {
  const size = ((index * 7919) % 5000) + 1;
  const bytes = Buffer.alloc(size);
  for (let j = 0; j < size; j++) bytes[j] = (index * 31 + j) & 0xff;
  return bytes;
}

const socket = dgram.createSocket('udp4');
const kcp = createKcp({ address: '127.0.0.1', port: serverPort },
  (bytes, ctx) => socket.send(bytes, ctx.port, ctx.address));
let received = 0;

function drain() {
  for (;;) {
    const echoed = kcp.recv();
    if (!echoed) break;
    if (!message(received).equals(Buffer.from(echoed))) {
      console.log(`mismatch at ${received} (got ${echoed.length} bytes)`);
      process.exit(1);
    }
    received++;
    if (received === count) {
      console.log(`ok ${count}`);
      process.exit(0);
    }
  }
}

socket.on('message', (datagram) => {
  kcp.input(datagram);
  drain();
});

socket.on('error', (err) => {
  console.log(`client error ${err.message}`);
  process.exit(1);
});

socket.bind(0, '127.0.0.1', () => {
  for (let i = 0; i < count; i++) kcp.send(message(i));
  setInterval(() => {
    kcp.update(Date.now());
    drain();
  }, UPDATE_INTERVAL_MS);
  setTimeout(() => {
    console.log(`timeout received ${received} of ${count}`);
    process.exit(2);
  }, lifetimeMs);
});
