using DerbyNight.Bench.Multiplayer;

// Usage:
//   round trip:  dotnet run -c Release --project bench/DerbyNight.Bench.Multiplayer -- rtt [--clients 1000] [--rooms 200] [--seconds 20]
//   capacity:    dotnet run -c Release --project bench/DerbyNight.Bench.Multiplayer -- capacity [--step 2000] [--max 10000] [--seconds 10] [--idle]
//                (--idle: only connect and seat the clients, to see how many one service process holds;
//                 --steps 1000,4000,10000: measure exactly these client counts, each whatever its p99)
//   exhaustion: dotnet run -c Release --project bench/DerbyNight.Bench.Multiplayer -- exhaust [--descriptors 2048] [--seconds 20]
//                (an honest pair calls through its room, first alone, then while one client opens idle connections
//                 from ten loopback addresses, twice the service's descriptor limit at any time, reopening those reset)
//   attacks:    dotnet run -c Release --project bench/DerbyNight.Bench.Multiplayer -- attack [--descriptors 2048] [--seconds 20]
//                [--scenario idle,refresh,unbound,history,rooms,versions] [--url http://host:port/ --pid PID]
//                (honest newcomers while idle sockets from 7 or 200 addresses are held or refreshed; an honest pair's
//                 round trip and the service's CPU while six connections call methods that do not exist; memory of
//                 held-seat rooms filled with 30 KB calls; rooms one address leaves behind; made-up versions)
//   --client-processes N: spread the clients over N processes of their own (rtt and capacity; 4 unless
//                told), so that one process's collections pause only its share; 1 keeps them in this process
//   --stats:     both processes log thread-pool, GC and CPU figures to standard error every two seconds
//   cluster:     dotnet run -c Release --project bench/DerbyNight.Bench.Multiplayer -- cluster [--clients 10000] [--seconds 10] [--joins 200]
//                [--redis HOST:PORT] (else DERBYNIGHT_TEST_REDIS; scripts/ci/redis.sh starts one): two nodes, each with
//                --clients in rooms of five making a call a second, and joins through the other node meanwhile
//   service only (used by the two above, one process of its own): ... -- serve
//   --bare:      rtt and capacity against the floor instead of the service: a bare SignalR + MessagePack hub
//                (BareHub) that only relays the benches' calls through SignalR groups
// Add --url http://host:port/ to measure a service that already runs elsewhere; --ping-seconds N sets the
// clients' ping interval (2 s, as in the game).
var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "rtt";
var settings = BenchSettings.Parse(args);
return command switch
{
    "serve" when settings.Bare => await BareHub.ServeAsync(settings.Port),
    "serve" => await ServiceProcess.ServeAsync(settings, args.Contains("--guarded")),
    "exhaust" => await ExhaustionBench.RunAsync(settings),
    "attack" => await AttackBench.RunAsync(settings, args),
    "swarm" => await SwarmChild.RunAsync(settings),
    "rtt" => await RoundTripBench.RunAsync(settings),
    "capacity" => await CapacityBench.RunAsync(settings),
    "cluster" => await ClusterBench.RunAsync(settings),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("commands: rtt | capacity | exhaust | attack | cluster | serve");
    return 2;
}
