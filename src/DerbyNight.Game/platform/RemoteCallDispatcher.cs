using System.Reflection;
using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// Runs a remote call on the components of the view's object: with no argument or one through the engine's
/// named messages; with several, on a handler taking that many parameters, or else one list of them all.
/// </summary>
internal static class RemoteCallDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static int Dispatch(Runtime runtime, GameObject target, string method, IReadOnlyList<object?> args)
    {
        if (args.Count <= 1)
        {
            return runtime.Messages.Send(target, method, args.Count == 1 ? args[0] : null, args.Count == 1, requireReceiver: false, includeDescendants: false);
        }
        var handled = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || component.HasFaulted)
            {
                continue;
            }
            var handler = component.GetType().GetMethods(Flags)
                .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Count && Fits(m.GetParameters(), args));
            if (handler is null)
            {
                continue;
            }
            var parameters = handler.GetParameters();
            var values = new object?[args.Count];
            for (var i = 0; i < args.Count; i++)
            {
                values[i] = Convert(args[i], parameters[i].ParameterType);
            }
            try
            {
                handler.Invoke(component, values);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                runtime.ReportFault(component, "its handler " + method, e.InnerException);
            }
            handled++;
        }
        if (handled == 0)
        {
            object list = args.All(a => a is string) ? args.Cast<string>().ToArray() : args.ToArray();
            handled = runtime.Messages.Send(target, method, list, hasArgument: true, requireReceiver: false, includeDescendants: false);
        }
        return handled;
    }

    private static bool Fits(ParameterInfo[] parameters, IReadOnlyList<object?> args)
    {
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var arg = args[i];
            // A peer's argument that does not convert (text for a number, a number out of range) matches no handler.
            if (arg is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null
                : !type.IsInstanceOfType(arg) && !(type.IsPrimitive && MessageDispatcher.TryConvert(arg, type, out _)))
            {
                return false;
            }
        }
        return true;
    }

    private static object? Convert(object? value, Type type) =>
        value is null || type.IsInstanceOfType(value) ? value : MessageDispatcher.TryConvert(value, type, out var converted) ? converted : null;
}
