// The reference server for the comparison: socket.io on node, one process, same handlers
// as the benchmark's own server. Usage: node server.js <port>
"use strict";
const { Server } = require("socket.io");

const port = Number(process.argv[2] || 5200);
const io = new Server(port, { transports: ["polling", "websocket"], pingInterval: 25000, pingTimeout: 20000 });

io.on("connection", (socket) => {
  const room = socket.handshake.query.room;
  if (room) socket.join(room);
  socket.on("echo", (data) => socket.emit("echo", data));
  socket.on("room", (data) => io.to(room).emit("room", data));
});

console.log("listening " + port);
