// S3-compatible storage on 127.0.0.1 for the publish tests. Usage: node server.js PORT DIRECTORY [BUCKET...]
// Prints "PORT <n>" once listening, then one "EVENT <kind> <bucket>/<key>" line per stored or removed object, in
// the order the server applied them, so a test can watch what a publish did and when. Exits when stdin closes.
// Faults, from the environment: S3PEER_EXIT_AFTER_PUTS=N ends the server the moment the N-th object is stored (the
// network gone mid-way); S3PEER_REFUSE_PUT=SUFFIX answers every upload of a key ending so with a server error.
'use strict';
const fs = require('fs');
const http = require('http');
const S3rver = require('s3rver');

const port = Number(process.argv[2] || 0);
const directory = process.argv[3];
const buckets = process.argv.slice(4).map((name) => ({ name, configs: [] }));
const exitAfterPuts = Number(process.env.S3PEER_EXIT_AFTER_PUTS || 0);
const refusePut = process.env.S3PEER_REFUSE_PUT || '';

const s3 = new S3rver({
  directory,
  silent: true,
  vhostBuckets: false,
  configureBuckets: buckets,
});

let puts = 0;
s3.on('event', (event) => {
  for (const record of event.Records || []) {
    const key = decodeURIComponent(record.s3.object.key);
    process.stdout.write(`EVENT ${record.eventName} ${record.s3.bucket.name}/${key}\n`);
    if (record.eventName.startsWith('ObjectCreated') && ++puts === exitAfterPuts) {
      goAway(record.s3.bucket.name, key, Number(record.s3.object.size));
    }
  }
});

// The network goes away: no answer reaches the client for the object just stored and nothing more is accepted; the
// process ends once that object's file is whole (the store reports an object stored while its file is still being
// flushed, and a real store never keeps half an object).
const sockets = new Set();
function goAway(bucket, key, size) {
  server.close();
  for (const socket of sockets) socket.destroy();
  const file = s3.store.getResourcePath(bucket, key, 'object');
  const deadline = Date.now() + 5000;
  const check = () => {
    let written = -1;
    try {
      written = fs.statSync(file).size;
    } catch {
      // Not there yet.
    }
    if (written >= size || Date.now() > deadline) process.exit(0);
    setTimeout(check, 5);
  };
  check();
}

const handle = s3.callback();
const server = http.createServer((req, res) => {
  const path = decodeURIComponent((req.url || '').split('?')[0]);
  if (refusePut && req.method === 'PUT' && path.endsWith(refusePut)) {
    req.resume();
    res.writeHead(500, { 'Content-Type': 'application/xml' });
    res.end('<?xml version="1.0" encoding="UTF-8"?><Error><Code>InternalError</Code><Message>refused by the test peer</Message></Error>');
    return;
  }
  handle(req, res);
});

server.on('connection', (socket) => {
  sockets.add(socket);
  socket.on('close', () => sockets.delete(socket));
});

s3.configureBuckets().then(
  () => server.listen(port, '127.0.0.1', () => process.stdout.write(`PORT ${server.address().port}\n`)),
  (error) => {
    process.stderr.write(`${error && error.stack ? error.stack : error}\n`);
    process.exit(1);
  },
);

process.stdin.on('end', () => process.exit(0));
process.stdin.on('close', () => process.exit(0));
process.stdin.resume();
