// Drives the reference JavaScript client against a server under test.
// Usage: node scenarios.js <scenario> <base url> [transport]
// Prints one JSON object with what it saw, and exits 0; exits 1 on a failure it detects.
"use strict";
const { io } = require("socket.io-client");

const [scenario, base, transport] = process.argv.slice(2);
/**
 * A missing or unrecognised third argument gives both transports with polling first, so the
 * connection starts on polling and can move to websocket.
 */
const transports = transport === "websocket" ? ["websocket"] : transport === "polling" ? ["polling"] : ["polling", "websocket"];
const upgrade = transport !== "polling";

function connect(nsp, extra = {}) {
  // forceNew gives each call its own connection, so several sockets to the same server do not
  // share one. extra is spread last, which lets a scenario override these defaults, such as
  // reconnection: false.
  return io(base + (nsp || ""), { transports, upgrade, reconnection: false, forceNew: true, timeout: 10000, ...extra });
}

/**
 * The listener is attached during the call itself, so take the promise before emitting whatever
 * triggers the event. It resolves to the array of arguments, hence the [0] in callers. It has no
 * rejection path: an event that fails to arrive leaves the scenario waiting until the guard timer
 * ends the run.
 */
function once(socket, ev) {
  return new Promise((resolve) => socket.once(ev, (...args) => resolve(args)));
}

/**
 * Makes binary values comparable in the JSON output: Buffer.from([5, 6]) becomes { buffer: [5, 6]
 * }. A null gives type "object" with value null.
 */
function describe(v) {
  if (Buffer.isBuffer(v)) return { buffer: [...v] };
  if (v instanceof ArrayBuffer) return { buffer: [...new Uint8Array(v)] };
  return { type: typeof v, value: v };
}

const scenarios = {
  async events() {
    const s = connect("", { auth: { token: "abc" }, query: { room: "q1" } });
    await once(s, "connect");
    const out = { id: s.id };
    const echoed = once(s, "echo");
    s.emit("echo", "text", 42, { a: [1, "b"], n: null }, Buffer.from([1, 2, 3]));
    out.echo = (await echoed).map(describe);
    out.sum = await s.emitWithAck("sum", 2, 3);
    out.binAck = describe(await s.emitWithAck("bin-ack", Buffer.from([5, 6])));
    // Must be in place before "ask" is emitted, as the result depends on this answer.
    s.on("question", (q, ack) => ack("answer:" + q));
    const result = once(s, "result");
    s.emit("ask");
    out.result = (await result)[0];
    out.transport = s.io.engine.transport.name;
    s.disconnect();
    return out;
  },

  async namespaces() {
    const out = {};
    const admin = connect("/admin", { auth: { token: "secret" } });
    out.welcome = (await once(admin, "welcome"))[0];
    const bad = connect("/nope");
    out.unknown = (await once(bad, "connect_error"))[0].message;
    const denied = connect("/private", { auth: { token: "wrong" } });
    const err = (await once(denied, "connect_error"))[0];
    out.denied = { message: err.message, data: err.data };
    const allowed = connect("/private", { auth: { token: "secret" } });
    await once(allowed, "connect");
    out.allowed = allowed.connected;
    admin.disconnect(); bad.close(); denied.close(); allowed.disconnect();
    return out;
  },

  async rooms() {
    const names = ["a", "b", "c"];
    const sockets = names.map(() => connect(""));
    await Promise.all(sockets.map((s) => once(s, "connect")));
    const got = { a: [], b: [], c: [] };
    // The recorders are attached before the first join. Each promise resolves when its own socket
    // sees "marker"; other events go into that socket's list in arrival order.
    const done = names.map((n, i) => new Promise((resolve) => {
      sockets[i].onAny((ev, ...args) => {
        if (ev === "marker") resolve();
        else got[n].push([ev, ...args]);
      });
    }));
    // The sockets are separate connections with no ordering between them, so each step waits for
    // its ack before the next one starts.
    await sockets[0].emitWithAck("join", "r1");
    await sockets[1].emitWithAck("join", "r1");
    await sockets[0].emitWithAck("to-room", "r1", "from-a");
    await sockets[2].emitWithAck("to-room-all", "r1", "from-server");
    await sockets[2].emitWithAck("to-others", "from-c");
    await sockets[1].emitWithAck("leave", "r1");
    await sockets[2].emitWithAck("to-room-all", "r1", "after-leave");
    await sockets[2].emitWithAck("marker");
    await Promise.all(done);
    sockets.forEach((s) => s.disconnect());
    return got;
  },

  async upgrade() {
    const s = connect("");
    let first = null;
    let upgraded = null;
    // The upgrade can finish before the socket's "connect" is handled, so its listener is attached
    // as soon as the engine opens.
    s.io.on("open", () => {
      first = s.io.engine.transport.name;
      upgraded = once(s.io.engine, "upgrade");
    });
    await once(s, "connect");
    // Skipped when the engine is already on websocket, since the upgrade event may then never
    // come.
    if (s.io.engine.transport.name !== "websocket") await upgraded;
    const echoed = once(s, "echo");
    s.emit("echo", "after-upgrade");
    const reply = (await echoed)[0];
    const serverTransport = await s.emitWithAck("transport");
    s.disconnect();
    return { first, reply, serverTransport };
  },

  async reconnect() {
    const s = connect("", { reconnection: true, reconnectionDelay: 50, reconnectionDelayMax: 100 });
    await once(s, "connect");
    const firstId = s.id;
    const reasons = [];
    s.on("disconnect", (r) => reasons.push(r));
    s.emit("kill-session");
    await once(s, "connect");
    const echoed = once(s, "echo");
    s.emit("echo", "again");
    const reply = (await echoed)[0];
    // Read before disconnect(), which clears the id.
    const secondId = s.id;
    s.disconnect();
    return { reasons, changed: firstId !== secondId, reply };
  },

  async recovery() {
    const s = connect("", { reconnection: true, reconnectionDelay: 50, reconnectionDelayMax: 100 });
    await once(s, "connect");
    const firstId = s.id;
    await s.emitWithAck("join", "r1");
    const got = [];
    // Attached before the connection is killed, so events replayed on return are caught.
    s.on("missed", (n) => got.push(n));
    const warm = once(s, "echo");
    s.emit("echo", "first");
    await warm; // the client now holds an offset
    s.emit("kill-and-send", "r1");
    await once(s, "disconnect");
    // The reconnection delay leaves time to attach this listener after the disconnect.
    await once(s, "connect");
    const recovered = !!s.recovered;
    const sameId = firstId === s.id;
    const serverSays = await s.emitWithAck("recovered");
    // Still in the room after the return (a fresh socket is in no room).
    let afterMsg = null;
    // Without recovery the socket is not in r1 and the wait for "room-msg" would hang, so afterMsg
    // stays null.
    if (recovered) {
      const after = once(s, "room-msg");
      await s.emitWithAck("to-room-all", "r1", "after");
      afterMsg = (await after)[0];
    }
    s.disconnect();
    return { recovered, serverSays, sameId, got, afterMsg };
  },

  async votes() {
    const voters = ["x", "y"].map(() => connect(""));
    const asker = connect("");
    await Promise.all([...voters, asker].map((s) => once(s, "connect")));
    // Each voter prefixes the question with its own name, so question "q" gives "x:q" and "y:q".
    voters.forEach((v, i) => v.on("vote", (q, ack) => ack(["x", "y"][i] + ":" + q)));
    for (const v of voters) await v.emitWithAck("join", "v1");
    const answers = await asker.emitWithAck("vote-room", "v1", 5000);
    // One voter stops answering: the broadcast times out.
    voters[1].off("vote");
    // The handler ignores its ack callback, while the voter stays connected and in the room.
    voters[1].on("vote", () => {});
    const late = await asker.emitWithAck("vote-room", "v1", 300);
    [...voters, asker].forEach((s) => s.disconnect());
    return { answers, late };
  },

  async pingtimeout() {
    const s = connect("", { reconnection: true, reconnectionDelay: 50, reconnectionDelayMax: 100 });
    await once(s, "connect");
    // Stop answering pings: the server must drop the session on its own.
    const engine = s.io.engine;
    // Bound because it is later called as a plain function. The override sits on this one engine
    // object; reconnecting creates a new engine, which answers pings normally.
    const original = engine._sendPacket.bind(engine);
    engine._sendPacket = (type, ...rest) => { if (type !== "pong") original(type, ...rest); };
    const reason = (await once(s, "disconnect"))[0];
    await once(s, "connect");
    const echoed = once(s, "echo");
    s.emit("echo", "back");
    const reply = (await echoed)[0];
    s.disconnect();
    return { reason, reply };
  },
};

const run = scenarios[scenario];
if (!run) {
  console.error("unknown scenario " + scenario);
  process.exit(2);
}
/**
 * Backstop for waits that never settle. It exceeds the 10000 ms connect timeout, so a connection
 * failure can surface first.
 */
const guard = setTimeout(() => { console.error("scenario timed out"); process.exit(1); }, 20000);
run().then((out) => {
  clearTimeout(guard);
  process.stdout.write(JSON.stringify(out) + "\n");
  // Explicit exit, as a handle still open could keep the process alive.
  process.exit(0);
}, (e) => {
  console.error(e && e.stack || String(e));
  process.exit(1);
});
