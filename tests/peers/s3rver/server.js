// S3-compatible storage on 127.0.0.1 for the publish tests. Usage: node server.js PORT DIRECTORY [BUCKET...]
// Prints "PORT <n>" once listening, then one "EVENT <kind> <bucket>/<key>" line per stored or removed object, in
// the order the server applied them, so a test can watch what a publish did and when. Exits when stdin closes, or,
// with S3PEER_EXIT_AFTER_PUTS=N in the environment, the moment the N-th object is stored: the network gone mid-way.
'use strict';
const S3rver = require('s3rver');

const port = Number(process.argv[2] || 0);
const directory = process.argv[3];
const buckets = process.argv.slice(4).map((name) => ({ name, configs: [] }));

const server = new S3rver({
  address: '127.0.0.1',
  port,
  directory,
  silent: true,
  vhostBuckets: false,
  configureBuckets: buckets,
});

const exitAfterPuts = Number(process.env.S3PEER_EXIT_AFTER_PUTS || 0);
let puts = 0;

server.on('event', (event) => {
  for (const record of event.Records || []) {
    const key = decodeURIComponent(record.s3.object.key);
    process.stdout.write(`EVENT ${record.eventName} ${record.s3.bucket.name}/${key}\n`);
    if (record.eventName.startsWith('ObjectCreated') && ++puts === exitAfterPuts) {
      process.exit(0);
    }
  }
});

server.run().then(
  (address) => process.stdout.write(`PORT ${address.port}\n`),
  (error) => {
    process.stderr.write(`${error && error.stack ? error.stack : error}\n`);
    process.exit(1);
  },
);

process.stdin.on('end', () => process.exit(0));
process.stdin.on('close', () => process.exit(0));
process.stdin.resume();
