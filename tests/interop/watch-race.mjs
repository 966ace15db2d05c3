// Plays a third-party client of the multiplayer service with nothing but the stock JavaScript SignalR
// client and its MessagePack protocol: connects to a region, says hello, lists the lobby, joins a room,
// watches it until the master's start call goes by with the service's seed, and checks the race from that
// seed as the README tells anyone to. Prints one line per step; the last is the race as computed here.
//
//   node watch-race.mjs BASE_URL REGION GAME_VERSION ROOM [SECONDS]
import signalR from "@microsoft/signalr";
import msgpack from "@microsoft/signalr-protocol-msgpack";

const [base, region, version, room, seconds = "120"] = process.argv.slice(2);
if (!base || !region || !version || !room) {
  console.error("usage: node watch-race.mjs BASE_URL REGION GAME_VERSION ROOM [SECONDS]");
  process.exit(2);
}

const say = (line) => console.log(line);
const fail = (why) => {
  console.log("failed " + why);
  process.exit(1);
};
setTimeout(() => fail("no race within " + seconds + " s"), Number(seconds) * 1000).unref();

// The README's check: SplitMix64 from the seed; lane i runs at 5 + 2 * (i-th output >> 11) / 2^53,
// as a 32-bit float; the fastest lane first, equal speeds by lane number.
function finishingOrder(seedHex) {
  const mask = (1n << 64n) - 1n;
  let state = BigInt("0x" + seedHex);
  const speeds = [];
  for (let lane = 1; lane <= 6; lane++) {
    state = (state + 0x9E3779B97F4A7C15n) & mask;
    let z = state;
    z = ((z ^ (z >> 30n)) * 0xBF58476D1CE4E5B9n) & mask;
    z = ((z ^ (z >> 27n)) * 0x94D049BB133111EBn) & mask;
    z = z ^ (z >> 31n);
    const u = Number(z >> 11n) / 2 ** 53;
    speeds.push({ lane, speed: Math.fround(5 + 2 * u) });
  }
  speeds.sort((a, b) => b.speed - a.speed || a.lane - b.lane);
  return speeds.map((s) => s.lane);
}

const connection = new signalR.HubConnectionBuilder()
  .withUrl(new URL("multiplayer/" + region, base.endsWith("/") ? base : base + "/").toString(), {
    transport: signalR.HttpTransportType.WebSockets,
    skipNegotiation: true,
  })
  .withHubProtocol(new msgpack.MessagePackHubProtocol())
  .configureLogging(signalR.LogLevel.Warning)
  .build();

connection.on("OperationFailed", (m) => say("refused " + m.Operation + " " + m.Code + " " + m.Message));
connection.on("Welcome", (m) => {
  say("welcome " + m.Region);
  connection.send("JoinLobby");
});
connection.on("JoinedLobby", () => say("lobby"));
let joining = false;
connection.on("RoomList", (m) => {
  const names = (m.Rooms || []).map((r) => r.Name);
  say("listed " + names.length + (names.includes(room) ? " with the room" : ""));
  if (names.includes(room) && !joining) {
    joining = true;
    connection.send("JoinRoom", { Name: room, PlayerName: "Stock client" });
  }
});
connection.on("RoomJoined", (s) => say("joined " + s.Name + " as " + s.LocalActor + " of " + s.Players.length));
connection.on("Room", async (e) => {
  if (e.Kind !== "Rpc" || e.Text !== "startRace") {
    return;
  }
  if (typeof e.SeedText !== "string" || !/^[0-9A-F]{16}$/.test(e.SeedText)) {
    fail("start call without a seed text: " + JSON.stringify(e.SeedText));
  }
  // The int64 beside it is only as exact as a JavaScript number: it matches the text's top 53 bits.
  const near = BigInt.asIntN(64, BigInt("0x" + e.SeedText));
  const seedNumber = typeof e.Seed === "bigint" ? e.Seed : BigInt(Math.trunc(Number(e.Seed)));
  const close = (near - seedNumber < 0n ? seedNumber - near : near - seedNumber) <= 1n << 11n;
  say("race seed " + e.SeedText + " order " + finishingOrder(e.SeedText).join(",") + " number-close " + close);
  done = true;
  await connection.stop();
  process.exit(0);
});
let done = false;
connection.onclose((error) => done || fail("closed " + (error ? error.message : "")));

await connection.start();
say("connected");
await connection.send("Hello", { Version: version, PlayerName: "Stock client", ClientStamp: 0 });
