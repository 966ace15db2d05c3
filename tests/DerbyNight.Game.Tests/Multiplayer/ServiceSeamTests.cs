/*
 * Guards the border between the game and the multiplayer client by reflection: the types in the
 * game assembly are scanned for client types in their signatures and method locals, and only the
 * service implementation may have them. SignatureTypes gathers the types a type mentions, Unwrap
 * opens arrays and generics, and IsClientType picks out those from the multiplayer assemblies. The
 * other tests check that the mapping gives the game a value of its own for what the client
 * reports.
 */
using System.Reflection;
using DerbyNight.Game.platform;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.Tests.Multiplayer;

/// <summary>The game meets the multiplayer client only inside its service implementation.</summary>
public sealed class ServiceSeamTests
{
    /// <summary>
    /// The exempt types. A new class that has to touch the client directly must be added here, or
    /// the scan reports it.
    /// </summary>
    private static readonly Type[] Implementation = [typeof(MultiplayerService), typeof(MultiplayerServiceMapping)];

    [Fact]
    public void No_game_type_outside_the_service_implementation_names_a_multiplayer_client_type()
    {
        var leaks = typeof(IMultiplayerService).Assembly.GetTypes()
            .Where(t => !InsideImplementation(t))
            .SelectMany(t => SignatureTypes(t).Where(IsClientType).Select(used => $"{t.FullName} uses {used.FullName}"))
            .Distinct()
            .ToList();

        Assert.Empty(leaks);
    }

    [Fact]
    public void The_seam_test_sees_the_implementation_use_the_client()
    {
        // Proves that the scan can find something: if SignatureTypes or IsClientType stopped
        // matching, the leak test would pass with an empty list whatever the game did.
        Assert.Contains(SignatureTypes(typeof(MultiplayerService)), IsClientType);
    }

    [Fact]
    public void Every_cause_state_and_failure_the_client_can_report_has_its_game_value()
    {
        // Compares names rather than numbers, so the two enums may differ in numbering, but a
        // value added or renamed on the client side needs its twin on the game side.
        Assert.All(Enum.GetValues<DisconnectCause>(), c => Assert.Equal(c.ToString(), MultiplayerServiceMapping.Cause(c).ToString()));
        Assert.All(Enum.GetValues<MultiplayerClientState>(), s => Assert.Equal(s.ToString(), MultiplayerServiceMapping.State(s).ToString()));
        // The client follows a room to another node itself: that code never reaches the game.
        Assert.All(Enum.GetValues<FailureCode>().Where(c => c != FailureCode.RoomElsewhere),
            c => Assert.Equal(c.ToString(), MultiplayerServiceMapping.Code(c).ToString()));
        Assert.Equal(NetFailureCode.Unknown, MultiplayerServiceMapping.Code((FailureCode)17));
    }

    /// <summary>
    /// Names without a game value must become Other. The "7" case matters because enum parsing
    /// accepts digits, so a plain parse would turn it into a numbered value instead of failing.
    /// </summary>
    [Theory]
    [InlineData(HubMethods.SetProperties, NetOperation.SetProperties)]
    [InlineData(HubMethods.Rpc, NetOperation.Rpc)]
    [InlineData(HubMethods.Instantiate, NetOperation.Instantiate)]
    [InlineData("Other", NetOperation.Other)]
    [InlineData("7", NetOperation.Other)]
    [InlineData("NoSuchRequest", NetOperation.Other)]
    public void A_refused_request_is_named_for_the_game(string operation, NetOperation expected) =>
        Assert.Equal(expected, MultiplayerServiceMapping.Operation(operation));

    private static bool InsideImplementation(Type type)
    {
        // Walks outwards through the declaring types because the compiler nests closures and async
        // state machines inside the class that uses them; those count as part of the
        // implementation too.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (Implementation.Contains(t))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsClientType(Type type) => type.Assembly.GetName().Name!.StartsWith("DerbyNight.Multiplayer", StringComparison.Ordinal);

    private static IEnumerable<Type> SignatureTypes(Type type)
    {
        // DeclaredOnly leaves inherited members to the scan of the base type, so a leak is
        // reported where it is declared. Non-public members are included because a private field
        // ties the game to the client as much as a public one.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var direct = new List<Type>();
        if (type.BaseType is { } baseType)
        {
            direct.Add(baseType);
        }
        direct.AddRange(type.GetInterfaces());
        direct.AddRange(type.GetFields(all).Select(f => f.FieldType));
        direct.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
        direct.AddRange(type.GetEvents(all).Select(e => e.EventHandlerType!));
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method is MethodInfo info)
            {
                direct.Add(info.ReturnType);
            }
            direct.AddRange(method.GetParameters().Select(p => p.ParameterType));
            // Abstract methods have no body, so GetMethodBody returns null and adds nothing.
            direct.AddRange(method.GetMethodBody()?.LocalVariables.Select(l => l.LocalType) ?? []);
        }
        return direct.SelectMany(Unwrap);
    }

    /// <summary>A type with the element and generic argument types inside it.</summary>
    private static IEnumerable<Type> Unwrap(Type type)
    {
        // For a List<Foo[]> this yields the list, then Foo[], then Foo. Without it a Task of a
        // client type would count only as a Task, whose own assembly is not a multiplayer one.
        yield return type;
        if (type.HasElementType)
        {
            foreach (var inner in Unwrap(type.GetElementType()!))
            {
                yield return inner;
            }
        }
        if (type.IsGenericType)
        {
            foreach (var inner in type.GetGenericArguments().SelectMany(Unwrap))
            {
                yield return inner;
            }
        }
    }
}
