// The reference client of the KCP echo benchmark, on node-kcp (installed in tests/Quillmere.Kcp.Tests/node).
// node kcp-echo-client.js PORT COUNT SIZE INTERVAL_MS TIMEOUT_MS
// Sends COUNT messages of SIZE bytes to 127.0.0.1:PORT, each after a 2-byte little-endian length, and expects
// each back as the game server echoes it: a 4-byte big-endian length, then the payload, in order.
// Prints "ok MS" (first send to last echo, in milliseconds) and exits 0, or "fail WHY" and exits 1.
'use strict';
const dgram = require('dgram');
const { KCP } = require('../../../tests/Quillmere.Kcp.Tests/node/node_modules/node-kcp/index.js');

const port = parseInt(process.argv[2], 10);
const count = parseInt(process.argv[3], 10);
const size = parseInt(process.argv[4], 10);
const intervalMs = parseInt(process.argv[5], 10);
const timeoutMs = parseInt(process.argv[6], 10);

// Same bytes as EchoPayloads.Message on the C# side.
function message(index) {
  const payload = Buffer.alloc(size);
  payload[0] = 1 + (index % 255);
  payload[1] = index & 0xff;
  payload[2] = (index >> 8) & 0xff;
  for (let j = 3; j < size; j++) payload[j] = (index * 31 + j) & 0xff;
  return payload;
}

function frame(payload) {
  const bytes = Buffer.alloc(2 + payload.length);
  bytes.writeUInt16LE(payload.length, 0);
  payload.copy(bytes, 2);
  return bytes;
}

function fail(why) {
  console.log(`fail ${why}`);
  process.exit(1);
}

const socket = dgram.createSocket('udp4');
// The host's conversation and settings (UdpSocket.init_kcp).
const kcp = new KCP(123, { address: '127.0.0.1', port });
kcp.nodelay(1, 30, 2, 1);
kcp.wndsize(128, 128);
// Copied: the native buffer is reused before the asynchronous send reads it.
kcp.output((data, length, ctx) => socket.send(Buffer.from(data.subarray(0, length)), ctx.port, ctx.address));

const frames = [];
for (let i = 0; i < count; i++) frames.push(frame(message(i)));
let received = 0;
let started = 0n;

function drain() {
  for (;;) {
    const echo = kcp.recv();
    if (!echo) return;
    if (received === count) fail('an echo more than the messages sent');
    const expected = message(received);
    if (echo.length !== 4 + size || echo.readUInt32BE(0) !== size || !expected.equals(echo.subarray(4))) {
      fail(`echo ${received} differs from message ${received} (${echo.length} bytes)`);
    }
    received++;
    if (received === count) {
      const ms = Number(process.hrtime.bigint() - started) / 1e6;
      console.log(`ok ${ms.toFixed(3)}`);
      process.exit(0);
    }
  }
}

socket.on('message', (datagram) => {
  kcp.input(datagram);
  drain();
});
socket.on('error', (err) => fail(`socket error ${err.message}`));

socket.bind(0, '127.0.0.1', () => {
  // As on the host side: the update timer starts, the messages are queued at once, the first update comes one interval later.
  setInterval(() => {
    kcp.update(Date.now());
    drain();
  }, intervalMs);
  started = process.hrtime.bigint();
  for (const bytes of frames) kcp.send(bytes);
  setTimeout(() => fail(`${received} of ${count} echoes within ${timeoutMs} ms`), timeoutMs);
});
