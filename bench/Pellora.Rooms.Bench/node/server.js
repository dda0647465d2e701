// A minimal two-seat battle room on the comparison framework: the same exchange as the room service's
// turn clock (the master begins a turn, both send a final move, the server stamps and relays it to both,
// says when both moved, and applies score adds). Kept for the bench only; never part of the product.
const { Server, Room } = require("@colyseus/core");
const { WebSocketTransport } = require("@colyseus/ws-transport");

class BattleRoom extends Room {
  maxClients = 2;
  patchRate = null;
  autoDispose = true;

  onCreate() {
    this.turn = 0;
    this.turnStart = 0;
    this.duration = 5000;
    this.moved = new Map();
    this.scores = new Map();
    this.onMessage("begin", (client, message) => {
      if (client.sessionId !== this.master) return client.send("refused", { op: "begin" });
      this.turn += 1;
      this.turnStart = Date.now();
      this.duration = Math.min(120, Math.max(1, Number(message?.duration) || 5)) * 1000;
      this.moved.clear();
      this.broadcast("turn", { turn: this.turn, start: this.turnStart, duration: this.duration });
    });
    this.onMessage("move", (client, message) => {
      const now = Date.now();
      if (!message || message.turn !== this.turn || this.moved.has(client.sessionId) || now > this.turnStart + this.duration) {
        return client.send("refused", { op: "move" });
      }
      this.moved.set(client.sessionId, message.move);
      this.broadcast("finished", { player: client.sessionId, turn: this.turn, move: message.move, at: now });
      if (this.moved.size === this.clients.length) this.broadcast("completed", { turn: this.turn });
    });
    this.onMessage("score", (client, message) => {
      const next = (this.scores.get(client.sessionId) || 0) + (Number(message?.add) | 0);
      this.scores.set(client.sessionId, next);
      this.broadcast("score", { player: client.sessionId, score: next });
    });
  }

  onJoin(client) {
    if (!this.master) this.master = client.sessionId;
    if (this.clients.length === 2) this.broadcast("ready", { master: this.master });
  }

  onLeave(client) {
    if (client.sessionId === this.master) this.master = this.clients.find(c => c.sessionId !== client.sessionId)?.sessionId;
  }
}

const port = Number(process.argv[2] || 2567);
const server = new Server({ transport: new WebSocketTransport({ maxPayload: 16 * 1024 }) });
server.define("battle", BattleRoom).filterBy(["pair"]);
server.listen(port, "127.0.0.1").then(() => console.log(`listening ${port}`));
