using System.Net;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Multiplayer.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task A_host_adds_and_maps_the_service_from_its_configuration()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Multiplayer:Regions:0"] = "eu",
            ["Multiplayer:Regions:1"] = "jp",
            ["Multiplayer:LatencyMs:jp"] = "120",
            ["Multiplayer:Limits:MaxNameLength"] = "10",
        });
        builder.Services.AddMultiplayer(builder.Configuration.GetSection("Multiplayer"));
        await using var app = builder.Build();
        app.MapMultiplayer();
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");

        await using var jp = await TestPlayer.ConnectAsync(address, "Ann", region: "jp");
        Assert.True(jp.Client.Ping >= 120, $"ping {jp.Client.Ping}");
        Assert.Equal(10, jp.Client.Limits!.MaxNameLength);
        jp.Client.CreateRoom("a name too long");
        await jp.WaitFor<CreateRoomFailedEvent>();

        // Regions left out of the configuration are not served.
        await using var us = new TestPlayer(address, "Bob");
        us.Client.ConnectToRegion("us", "1.0");
        Assert.Equal(DisconnectCause.UnknownRegion, (await us.WaitFor<ConnectFailedEvent>()).Cause);
        await app.StopAsync();
    }

    [Theory]
    [InlineData("http://cli:1/", "http://env:2/", "http://file:3/", "http://cli:1/")]
    [InlineData(null, "http://env:2", "http://file:3/", "http://env:2/")]
    [InlineData("", null, "https://file:3/mp", "https://file:3/mp/")]
    [InlineData(null, " ", null, null)]
    public void The_configured_address_comes_from_the_command_line_then_environment_then_settings(
        string? commandLine, string? environment, string? settings, string? expected)
    {
        var resolved = MultiplayerAddress.Resolve(commandLine, settings, name => name == MultiplayerAddress.EnvironmentVariable ? environment : null);
        Assert.Equal(expected, resolved?.AbsoluteUri);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://host/")]
    [InlineData("/relative")]
    public void A_bad_address_is_refused_with_what_was_given(string value)
    {
        var e = Assert.Throws<FormatException>(() => MultiplayerAddress.Resolve(value, null, _ => null));
        Assert.Contains(value, e.Message);
    }
}
