// KCP settings of the host's conversations, shared by the echo server and the client.
'use strict';
const { KCP } = require('node-kcp/index.js');

const CONVERSATION = 123;
const UPDATE_INTERVAL_MS = 10;

function createKcp(context, send) {
  const kcp = new KCP(CONVERSATION, context);
  kcp.nodelay(1, 30, 2, 1);
  kcp.wndsize(128, 128);
  // Copy: the native buffer may be reused before the asynchronous send reads it.
  kcp.output((data, size, ctx) => send(Buffer.from(data.subarray(0, size)), ctx));
  return kcp;
}

module.exports = { createKcp, UPDATE_INTERVAL_MS };
