// The anchor the live relay is measured against: a broadcast as lean as Node and ws make it. It speaks the live
// channel's protocol (a client's first message is its hello, answered with a welcome; every later message goes to
// every other client), frames each message once, and in each turn of the event loop writes to each client, in one
// write, all the frames that wait for it. No store, no tokens, no limits.
'use strict';
const { WebSocketServer, Sender } = require('ws');

const clients = [];
// The clients with frames waiting, each holding its own in `queue`.
const dirty = [];
let scheduled = false;

function flush() {
  scheduled = false;
  for (const client of dirty) {
    const queue = client.queue;
    client.queue = null;
    if (client.readyState === 1) client._socket.write(queue.length === 1 ? queue[0] : Buffer.concat(queue));
  }
  dirty.length = 0;
}

const server = new WebSocketServer({ host: '127.0.0.1', port: 0, perMessageDeflate: false, clientTracking: false });
server.on('connection', (ws) => {
  let welcomed = false;
  ws.queue = null;
  ws.on('message', (data) => {
    if (!welcomed) {
      welcomed = true;
      ws.send('{"welcome":"anchor"}');
      clients.push(ws);
      return;
    }
    const frame = Buffer.concat(Sender.frame(data, { fin: true, rsv1: false, opcode: 1, mask: false, readOnly: false }));
    for (let i = 0; i < clients.length; i++) {
      const other = clients[i];
      if (other === ws) continue;
      if (other.queue === null) {
        other.queue = [frame];
        dirty.push(other);
      } else other.queue.push(frame);
    }
    if (!scheduled) {
      scheduled = true;
      setImmediate(flush);
    }
  });
  ws.on('close', () => {
    const at = clients.indexOf(ws);
    if (at >= 0) clients.splice(at, 1);
  });
  ws.on('error', () => {});
});
server.on('listening', () => console.log(`anchor listening on http://127.0.0.1:${server.address().port}/`));
process.on('SIGTERM', () => process.exit(0));
