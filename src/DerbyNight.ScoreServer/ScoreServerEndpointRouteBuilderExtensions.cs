using DerbyNight.ScoreServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace DerbyNight.ScoreServer;

public static class ScoreServerEndpointRouteBuilderExtensions
{
    /// <summary>The folder of the scripts under the server's base address.</summary>
    public const string ScriptsPath = "apps/derbynight/";

    /// <summary>The script that hands out a name ticket: form fields "name" and "secret", reply "ticket:TICKET".</summary>
    public const string NameTicketScript = "name_ticket.php";

    /// <summary>Maps the six scripts under "/apps/derbynight/". Needs <see cref="ScoreServerServiceCollectionExtensions.AddScoreServer"/>.</summary>
    public static RouteGroupBuilder MapScoreServer(this IEndpointRouteBuilder endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        var scripts = endpoints.ServiceProvider.GetRequiredService<ScoreScripts>();
        var group = endpoints.MapGroup("/" + ScriptsPath.TrimEnd('/'));
        group.MapGet("/get_ip_code.php", new RequestDelegate(scripts.GetIpCodeAsync));
        group.MapPost("/getHighscore.php", new RequestDelegate(scripts.GetHighscoreAsync));
        group.MapPost("/postScore_dinamic.php", new RequestDelegate(scripts.PostScoreAsync));
        group.MapPost("/getBestScore.php", new RequestDelegate(scripts.GetBestScoreAsync));
        group.MapPost("/chech_for_nick.php", new RequestDelegate(scripts.CheckForNickAsync));
        group.MapPost("/insert_nick.php", new RequestDelegate(scripts.InsertNickAsync));
        group.MapPost("/" + NameTicketScript, new RequestDelegate(scripts.NameTicketAsync));
        return group;
    }
}
