// One worker of bench clients for the comparison server: pairs meet in rooms of their own (by a pair id),
// the first of a pair begins a turn every second, each player moves once per turn at a random moment,
// and the latency of a move is measured where the other player receives it. Prints one JSON line.
const { Client } = require("@colyseus/sdk");
const { performance } = require("node:perf_hooks");

const [url, pairsText, secondsText, warmupText, worker] = process.argv.slice(2);
const pairs = Number(pairsText), seconds = Number(secondsText), warmup = Number(warmupText);
const sent = new Map();
const latencies = [];
let moves = 0, refusals = 0, errors = 0, measuring = false, stopping = false;

async function player(pairId, first) {
  const client = new Client(url);
  const room = await client.joinOrCreate("battle", { pair: pairId });
  let turn = 0, mine = 0;
  room.onMessage("ready", ({ master }) => {
    if (master === room.sessionId) room.send("begin", { duration: 5 });
  });
  room.onMessage("turn", (t) => {
    turn = t.turn;
    const started = performance.now();
    setTimeout(() => {
      if (stopping || turn !== t.turn) return;
      const move = `${1 + (turn % 4)}*${(5 - (performance.now() - started) / 1000).toFixed(5)}`;
      sent.set(`${room.sessionId}:${turn}`, performance.now());
      room.send("move", { turn, move });
    }, 100 + Math.random() * 700);
    if (first) {
      setTimeout(() => { if (!stopping && turn === t.turn) room.send("begin", { duration: 5 }); }, 1000);
    }
  });
  room.onMessage("finished", (f) => {
    const arrived = performance.now();
    if (f.player === room.sessionId) {
      if (measuring) moves++;
      mine = Number(f.move.split("*")[1]);
      return;
    }
    const key = `${f.player}:${f.turn}`;
    const at = sent.get(key);
    if (at !== undefined) {
      sent.delete(key);
      if (measuring) latencies.push(arrived - at);
    }
  });
  room.onMessage("completed", () => { if (mine > 0) room.send("score", { add: Math.floor(mine) }); });
  room.onMessage("score", () => {});
  room.onMessage("refused", () => { if (measuring) refusals++; });
  room.onLeave(() => { if (!stopping) errors++; });
  return room;
}

(async () => {
  const rooms = [];
  for (let i = 0; i < pairs; i += 50) {
    const batch = [];
    for (let k = i; k < Math.min(pairs, i + 50); k++) {
      const id = `w${worker}-${k}`;
      batch.push(player(id, true).then(async (a) => [a, await player(id, false)]));
    }
    for (const pair of await Promise.all(batch.map(p => p.catch(() => { errors++; return []; })))) rooms.push(...pair);
  }
  // The bench starts every worker's window at once: it answers the joined line with "go".
  console.log(JSON.stringify({ joined: rooms.length, errors }));
  await new Promise(r => process.stdin.once("data", r));
  await new Promise(r => setTimeout(r, warmup * 1000));
  measuring = true;
  await new Promise(r => setTimeout(r, seconds * 1000));
  measuring = false;
  stopping = true;
  latencies.sort((a, b) => a - b);
  const at = (share) => latencies.length ? latencies[Math.min(latencies.length - 1, Math.ceil(share * latencies.length) - 1)] : 0;
  const line = JSON.stringify({ moves, refusals, errors, latencies: latencies.length, p50_ms: at(0.5), p99_ms: at(0.99),
    max_ms: latencies.length ? latencies[latencies.length - 1] : 0, samples: latencies.map(l => Math.round(l * 1000) / 1000) });
  // A long line must be written out before the worker ends, or the pipe gets only its first part.
  await new Promise(r => process.stdout.write(line + "\n", r));
  await Promise.all(rooms.map(r => r.leave().catch(() => {})));
  process.exit(0);
})();
