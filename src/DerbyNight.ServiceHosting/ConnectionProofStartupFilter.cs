using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// First in every guarded host's pipeline: a plain request that has arrived whole proves its connection.
/// A WebSocket request is left to the application, which proves it once its client has said hello; until
/// then it is closed at the ceiling only after the connections that have sent nothing whole.
/// </summary>
internal sealed class ConnectionProofStartupFilter : IStartupFilter
{
    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, following) =>
        {
            if (context.WebSockets.IsWebSocketRequest)
            {
                ConnectionProof.Upgrade(context);
            }
            else
            {
                ConnectionProof.Prove(context);
            }

            return following(context);
        });
        next(app);
    };
}
