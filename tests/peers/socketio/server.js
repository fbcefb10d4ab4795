// Socket.IO peer for the engine tests. Usage: node server.js [port]
// Listens on 127.0.0.1 (port 0 picks a free one), prints "PORT <n>" once listening, and exits when its
// standard input closes, so a crashed test run leaves no server behind.
"use strict";

const http = require("http");
const { Server } = require("socket.io");

const port = Number(process.argv[2] || 0);
const httpServer = http.createServer();
const io = new Server(httpServer, { path: "/socket.io/" });

// Refuses the handshake of a client whose token is "bad".
io.use((socket, next) => {
  if (socket.handshake.query.token === "bad") {
    next(new Error("token refused"));
    return;
  }
  next();
});

function split(args) {
  const last = args[args.length - 1];
  return typeof last === "function" ? [args.slice(0, -1), last] : [args, null];
}

io.on("connection", (socket) => {
  // Sends the arguments back as an event of the same name.
  socket.on("echo", (...args) => {
    const [data] = split(args);
    socket.emit("echo", ...data);
  });

  // Acknowledges with the arguments it got and a marker.
  socket.on("ack", (...args) => {
    const [data, ack] = split(args);
    if (ack) ack({ got: data }, "acked");
  });

  // Acknowledges with the arguments it got, binary ones spelled out as {buffer: [bytes]}.
  socket.on("inspect", (...args) => {
    const [data, ack] = split(args);
    if (ack) ack(data.map((a) => (Buffer.isBuffer(a) ? { buffer: [...a] } : a)));
  });

  // Acknowledges with the handshake's query parameters, as the server decoded them.
  socket.on("query", (ack) => {
    if (typeof ack === "function") ack(socket.handshake.query);
  });

  // Emits `count` events named `name`, each carrying its index and the payload.
  socket.on("push", (name, count, payload) => {
    for (let i = 0; i < count; i++) socket.emit(name, i, payload);
  });

  // Asks the client a question that wants an acknowledgement, then reports the answer as "answer".
  socket.on("ask", (question) => {
    socket.emit("question", question, (...reply) => socket.emit("answer", ...reply));
  });

  // Emits an event named `name` whose arguments hold binary data (a binary event packet).
  socket.on("binpush", (name) => {
    socket.emit(name, Buffer.from([1, 2, 3]), "tail");
  });

  // Acknowledges with binary data (a binary ack packet).
  socket.on("binack", (...args) => {
    const [, ack] = split(args);
    if (ack) ack(Buffer.from([4, 5, 6]), "acked");
  });

  // Ends this client's session from the server side.
  socket.on("kick", () => socket.disconnect(true));
});

httpServer.listen(port, "127.0.0.1", () => {
  process.stdout.write(`PORT ${httpServer.address().port}\n`);
});

process.stdin.on("end", () => process.exit(0));
process.stdin.on("error", () => process.exit(0));
process.stdin.resume();
