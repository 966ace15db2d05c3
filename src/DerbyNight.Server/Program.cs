using DerbyNight.ScoreServer;
using DerbyNight.Server;
using DerbyNight.ServiceHosting;

// The dedicated host of the game's online services:
//   dotnet run --project src/DerbyNight.Server -- --urls URL --db DB [--geoip PATH] [--default-country CC]
// DB is "sqlite:PATH" or a PostgreSQL connection string; further settings under "ScoreServer" in
// appsettings.json or as environment variables (ScoreServer__MaxScore, ScoreServer__KnownProxies__0, ...);
// the connection limits of the whole host under "Connections" (Connections__MaxConnectionsPerAddress);
// LogFormat=json for one JSON object a log line. It serves /healthz, /readyz and /metrics (Prometheus).
var builder = WebApplication.CreateBuilder(args);
if (Operations.ConfigureLogging(builder) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}

builder.WebHost.UseConnectionGuard(ConnectionLimits.FromConfiguration(builder.Configuration.GetSection("Connections")));
builder.Services.AddScoreServer(ScoreServerOptions.FromConfiguration(builder.Configuration));
builder.Services.AddMultiplayer(builder.Configuration.GetSection("Multiplayer"));
builder.Services.AddOperations();

var app = builder.Build();
app.MapScoreServer();
app.MapMultiplayer();
app.MapOperations();

app.Run();
return 0;
