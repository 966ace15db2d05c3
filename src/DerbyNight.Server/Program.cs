using DerbyNight.ScoreServer;
using DerbyNight.Server;
using DerbyNight.ServiceHosting;

// The dedicated host of the game's online services:
//   dotnet run --project src/DerbyNight.Server -- --urls URL --db DB [--geoip PATH] [--default-country CC]
// DB is "sqlite:PATH" or a PostgreSQL connection string; further settings under "ScoreServer" in
// appsettings.json or as environment variables (ScoreServer__MaxScore, ScoreServer__KnownProxies__0, ...);
// the connection limits of the whole host under "Connections" (Connections__MaxConnectionsPerAddress);
// LogFormat=json for one JSON object a log line. It serves /healthz, /readyz and /metrics (Prometheus).
// "NameTicketKey" (base64 of 32 random bytes or more, best from the environment: NameTicketKey=...) is the
// key both services share for name tickets; ScoreServer:NameTicketKey and Multiplayer:NameTicketKey set one each.
var builder = WebApplication.CreateBuilder(args);
if (Operations.ConfigureLogging(builder) is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}

builder.WebHost.UseConnectionGuard(ConnectionLimits.FromConfiguration(builder.Configuration.GetSection("Connections")));
var scoreOptions = ScoreServerOptions.FromConfiguration(builder.Configuration);
scoreOptions.NameTicketKey ??= builder.Configuration["NameTicketKey"];
builder.Services.AddScoreServer(scoreOptions);
builder.Services.AddMultiplayer(o =>
{
    o.Apply(builder.Configuration.GetSection("Multiplayer"));
    o.NameTicketKey ??= builder.Configuration["NameTicketKey"];
});
builder.Services.AddOperations();

var app = builder.Build();
app.MapScoreServer();
app.MapMultiplayer();
app.MapOperations();

app.Run();
return 0;
