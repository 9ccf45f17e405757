// Drives one random pairing and an in-match relay against a running Karvex game server with the
// `ws` client: two guests sign in (code 100), both join the random pool (MT_RAND_MATCH, 6), the
// server must pair them with exactly one host, and an MT_MOVE (2) must reach each side from the other.
//
//   node tools/ws-pairing.mjs ws://127.0.0.1:4000/ [--timeout-ms 15000]
//
// Exit code 0 when every check passes, 1 otherwise (the reason is printed).
import WebSocket from 'ws';

const MT_MOVE = 2;
const MT_RAND_MATCH = 6;
const GUEST_LOGIN = 100;

function parseArgs(argv) {
  const opts = { url: 'ws://127.0.0.1:4000/', timeoutMs: 15000 };
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    if (a === '--timeout-ms') opts.timeoutMs = Number(argv[++i]);
    else if (a === '--help' || a === '-h') {
      console.log('usage: node ws-pairing.mjs [ws://HOST:PORT/] [--timeout-ms N]');
      process.exit(0);
    } else opts.url = a;
  }
  return opts;
}

/**
 * One socket with a mailbox. Each JSON object received goes either to the oldest waiter whose
 * `match` accepts it or to `inbox`, never both, so a reply that arrives before anyone asks for it
 * is kept. Call `open` before `send`, because `open` creates `ws`.
 */
class Client {
  constructor(label, url) {
    this.label = label;
    this.url = url;
    this.inbox = [];
    this.waiters = [];
    this.closed = null;
  }

  open() {
    return new Promise((resolve, reject) => {
      const ws = new WebSocket(this.url, { perMessageDeflate: false });
      this.ws = ws;
      ws.on('open', resolve);
      // After the socket has opened this reject does nothing, but the listener must stay: an
      // 'error' event with no listener would be thrown.
      ws.on('error', (err) => reject(new Error(`${this.label}: ${err.message}`)));
      ws.on('close', (code) => {
        this.closed = code;
        // Fails pending waits at once, with the close code, instead of letting each run to its
        // time-out.
        for (const w of this.waiters) w.reject(new Error(`${this.label}: socket closed (${code}) while waiting for ${w.what}`));
        this.waiters = [];
      });
      ws.on('message', (data, isBinary) => {
        if (isBinary) return;
        let obj;
        try { obj = JSON.parse(data.toString('utf8')); } catch { return; }
        if (obj === null || typeof obj !== 'object') return;
        const i = this.waiters.findIndex((w) => w.match(obj));
        if (i >= 0) {
          const [w] = this.waiters.splice(i, 1);
          w.resolve(obj);
        } else {
          this.inbox.push(obj);
        }
      });
    });
  }

  send(obj) {
    this.ws.send(JSON.stringify(obj));
  }

  // Resolves with the first packet (already received or still to come) that satisfies `match`.
  waitFor(what, match, timeoutMs) {
    // The inbox is searched before `closed` is tested, so a packet that came in just before the
    // socket closed can still be collected.
    const i = this.inbox.findIndex(match);
    if (i >= 0) return Promise.resolve(this.inbox.splice(i, 1)[0]);
    if (this.closed !== null) return Promise.reject(new Error(`${this.label}: socket closed (${this.closed}) before ${what}`));
    return new Promise((resolve, reject) => {
      // The two callbacks start as null because they need `timer`, while the timer's callback
      // needs `waiter` to find its own entry.
      const waiter = { what, match, resolve: null, reject: null };
      const timer = setTimeout(() => {
        // Without this removal, a later matching packet would be handed to the expired waiter and
        // lost instead of reaching the inbox.
        this.waiters = this.waiters.filter((w) => w !== waiter);
        reject(new Error(`${this.label}: no ${what} within ${timeoutMs} ms`));
      }, timeoutMs);
      waiter.resolve = (v) => { clearTimeout(timer); resolve(v); };
      waiter.reject = (e) => { clearTimeout(timer); reject(e); };
      this.waiters.push(waiter);
    });
  }

  close() {
    try { this.ws.close(1000); } catch { /* already gone */ }
  }
}

function check(cond, message) {
  if (!cond) throw new Error(message);
}

async function main() {
  const { url, timeoutMs } = parseArgs(process.argv.slice(2));
  const nonce = Math.random().toString(36).slice(2, 10);
  const a = new Client('A', url);
  const b = new Client('B', url);
  const names = { A: `wsA_${nonce}`, B: `wsB_${nonce}` };
  // `timeoutMs` limits each wait separately, and `open` has no limit of its own, so this timer
  // bounds the whole run: 17000 ms with the default 15000.
  const deadline = setTimeout(() => {
    console.error(`FAIL: overall time-out of ${timeoutMs} ms`);
    process.exit(1);
  }, timeoutMs + 2000);

  try {
    await Promise.all([a.open(), b.open()]);
    console.log(`connected two clients to ${url}`);

    for (const [c, name] of [[a, names.A], [b, names.B]]) {
      c.send({ type: GUEST_LOGIN, username: name });
      const reply = await c.waitFor('guest login reply (100)', (p) => p.type === GUEST_LOGIN, timeoutMs);
      check(typeof reply.session === 'string' && reply.session.length > 0, `${c.label}: login reply carries no "session"`);
      console.log(`${c.label}: signed in as guest ${name}`);
    }

    // A joins the pool first, then B, so the pairing is between these two.
    a.send({ type: MT_RAND_MATCH });
    b.send({ type: MT_RAND_MATCH });
    // A packet of this type without a string `uid` does not count as the pairing and stays in the
    // inbox.
    const isPairing = (p) => p.type === MT_RAND_MATCH && typeof p.uid === 'string';
    const [ma, mb] = await Promise.all([
      a.waitFor('pairing (6)', isPairing, timeoutMs),
      b.waitFor('pairing (6)', isPairing, timeoutMs),
    ]);
    check(ma.name === names.B, `A was paired with "${ma.name}", expected "${names.B}"`);
    check(mb.name === names.A, `B was paired with "${mb.name}", expected "${names.A}"`);
    check(typeof ma.host === 'boolean' && typeof mb.host === 'boolean', '"host" is not a boolean on both sides');
    check(ma.host !== mb.host, `exactly one side must be host (A: ${ma.host}, B: ${mb.host})`);
    for (const [label, m] of [['A', ma], ['B', mb]]) {
      check(Number.isInteger(m.w) && Number.isInteger(m.l), `${label}: pairing lacks integer "w" and "l"`);
    }
    console.log(`paired: A addresses "${ma.uid}", B addresses "${mb.uid}", host is ${ma.host ? 'A' : 'B'}`);

    // Each row is sender, receiver, the uid from the sender's own pairing packet, and the fields
    // that must arrive unchanged.
    const relays = [
      [a, b, ma.uid, { x: 0.5, y: -0.25, ismove: true }],
      [b, a, mb.uid, { x: -0.75, y: 0.125, ismove: false, cx: 1.5, cy: -0.96 }],
    ];
    for (const [from, to, uid, fields] of relays) {
      // Ties a relayed packet to this direction and run, for example `A->B-` plus the nonce, so no
      // other move can satisfy the wait.
      const probe = `${from.label}->${to.label}-${nonce}`;
      from.send({ type: MT_MOVE, uid, ...fields, probe });
      const got = await to.waitFor(`relayed MT_MOVE from ${from.label}`, (p) => p.type === MT_MOVE && p.probe === probe, timeoutMs);
      for (const [k, v] of Object.entries(fields)) {
        check(got[k] === v, `relayed "${k}" changed: sent ${JSON.stringify(v)}, got ${JSON.stringify(got[k])}`);
      }
      // Looks only at what the sender has received by the time the other side got the move.
      check(!from.inbox.some((p) => p.type === MT_MOVE && p.probe === probe), `${from.label} got its own MT_MOVE back`);
      console.log(`relayed MT_MOVE ${from.label} -> ${to.label}`);
    }

    console.log('OK: pairing with one host and relay in both directions');
    return 0;
  } catch (err) {
    console.error(`FAIL: ${err.message}`);
    return 1;
  } finally {
    // Runs before either return value reaches the caller, so the deadline cannot fire once a
    // result is known.
    clearTimeout(deadline);
    a.close();
    b.close();
  }
}

process.exit(await main());
