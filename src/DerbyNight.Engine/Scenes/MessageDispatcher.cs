/*
 * Finds component methods by name through reflection and calls them. Send delivers to one object
 * or, through Broadcast, to it and its descendants; on each object Deliver looks up a component's
 * candidates with Find, lets PickOverload choose one that suits the argument, and hands it to
 * Call. Call fits the argument to the parameter and Run invokes the method, turning an exception
 * from the handler into a fault report on that component. Invoke is a shorter path for a single
 * component that considers only methods without parameters and does not look at whether the object
 * is active.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace DerbyNight.Engine.Scenes;

/// <summary>
/// Named messages and named operations. A message reaches every component of the receiving object
/// that has an instance method of that name taking no argument or one; each such component runs it.
/// Messages reach only objects that are active in the hierarchy (disabled components still receive them).
/// </summary>
public sealed class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Shared by all dispatchers and keyed by the component's concrete type. A name without a match
    /// is cached too, as an empty array. The arrays are handed out directly, so callers must only
    /// read them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Handlers = new();

    private readonly Runtime runtime;

    internal MessageDispatcher(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>True when the component has a handler of that name.</summary>
    public static bool HasHandler(Component component, string message) =>
        !string.IsNullOrEmpty(message) && Find(component.GetType(), message).Length > 0;

    /// <summary>Delivers a message; returns how many handlers ran.</summary>
    public int Send(GameObject target, string message, object? argument, bool hasArgument, bool requireReceiver, bool includeDescendants)
    {
        // Returns before the receiver check, so a destroyed target logs no error even when a
        // receiver is required.
        if (target.IsDestroyed)
        {
            return 0;
        }

        int handled = 0;
        if (!string.IsNullOrEmpty(message))
        {
            handled = includeDescendants
                ? Broadcast(target, message, argument, hasArgument)
                : Deliver(target, message, argument, hasArgument);
        }

        // Zero also covers an inactive target, an empty message name and handlers whose parameter
        // does not accept the argument.
        if (handled == 0 && requireReceiver)
        {
            runtime.Log.Error($"SendMessage {message} has no receiver! (target '{target.Name}')");
        }

        return handled;
    }

    /// <summary>Runs the component's operation of that name that takes no argument (timers use this).</summary>
    public bool Invoke(Component component, string operation)
    {
        if (component.HasFaulted)
        {
            return false;
        }

        // Find puts one-argument forms first, so the loop has to pass over them.
        foreach (var method in Find(component.GetType(), operation))
        {
            if (method.GetParameters().Length == 0)
            {
                Call(component, method, null, false);
                return true;
            }
        }

        runtime.Log.Warning($"Trying to run operation '{operation}' of {component.GetType().Name} on '{component.Name}', which has none of that name.");
        return false;
    }

    private static MethodInfo[] Find(Type type, string name)
    {
        return Handlers.GetOrAdd((type, name), key =>
        {
            var found = new List<MethodInfo>();
            // Walks up one class at a time because reflection on a derived type does not return
            // the private methods of its base classes.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // The most derived override is met first, and its base declaration is then
                    // dropped, so an override is listed once. Unrelated methods that share the
                    // name are kept, derived class first.
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition &&
                        !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        found.Add(m);
                    }
                }
            }

            // Prefer the one-argument form when both exist.
            return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });
    }

    private static int Deliver(GameObject target, string message, object? argument, bool hasArgument)
    {
        if (!target.ActiveInHierarchy)
        {
            return 0;
        }

        int handled = 0;
        // Handlers may add or remove components while this runs, hence the copy. One destroyed or
        // faulted by an earlier handler is skipped below.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || component.HasFaulted)
            {
                continue;
            }

            var methods = Find(component.GetType(), message);
            if (methods.Length == 0)
            {
                continue;
            }

            var method = PickOverload(methods, argument, hasArgument);
            if (method != null)
            {
                Call(component, method, argument, hasArgument);
                handled++;
            }
        }

        return handled;
    }

    /// <summary>
    /// Depth first, parent before children. An inactive object runs nothing itself, but its
    /// children are still visited. The child list is copied after the object's own handlers ran, so
    /// children they added are included.
    /// </summary>
    private static int Broadcast(GameObject target, string message, object? argument, bool hasArgument)
    {
        int handled = Deliver(target, message, argument, hasArgument);
        foreach (var child in target.Children.ToArray())
        {
            if (!child.IsDestroyed)
            {
                handled += Broadcast(child, message, argument, hasArgument);
            }
        }

        return handled;
    }

    /// <summary>
    /// The first fit wins. With handlers taking an int and taking nothing, "12" converts and picks
    /// the int form, while "abc" falls through to the other.
    /// </summary>
    private static MethodInfo? PickOverload(MethodInfo[] methods, object? argument, bool hasArgument)
    {
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                return method;
            }

            var type = parameters[0].ParameterType;
            if (!hasArgument || argument == null)
            {
                // An explicit null cannot go to a plain value type such as int, but a message sent
                // without an argument can: Call then supplies the default.
                if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null || !hasArgument)
                {
                    return method;
                }

                continue;
            }

            if (type.IsInstanceOfType(argument) || IsConvertible(argument, type))
            {
                return method;
            }
        }

        return null;
    }

    private static bool IsConvertible(object argument, Type type) => TryConvert(argument, type, out _);

    /// <summary>Converts a number or text to a handler's primitive parameter; false when it does not fit (never throws).</summary>
    public static bool TryConvert(object argument, Type type, out object? value)
    {
        value = null;
        // Text is not a primitive type, so a number is never turned into a string parameter.
        if (argument is not IConvertible || !(type.IsPrimitive || type.IsEnum || type == typeof(decimal)))
        {
            return false;
        }

        try
        {
            // Narrowing rounds or fails: 2.5 becomes 2 for an int, and 300 overflows a byte and
            // gives false. An enum takes integral values, not names.
            value = type.IsEnum ? Enum.ToObject(type, argument) : Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    private static void Call(Component component, MethodInfo method, object? argument, bool hasArgument)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            Run(component, method, null);
            return;
        }

        var type = parameters[0].ParameterType;
        object? value = hasArgument ? argument : null;
        if (value != null && !type.IsInstanceOfType(value))
        {
            // The result can be ignored because PickOverload chose this method only after the same
            // conversion succeeded.
            TryConvert(value, type, out value);
        }
        else if (value == null && type.IsValueType && Nullable.GetUnderlyingType(type) == null)
        {
            value = Activator.CreateInstance(type);
        }

        Run(component, method, new[] { value });
    }

    private static void Run(Component component, MethodInfo method, object?[]? arguments)
    {
        try
        {
            method.Invoke(component, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The handler's own exception and stack, not the reflection wrapper; the sender goes on.
            component.Runtime.ReportFault(component, "its handler " + method.Name, ex.InnerException);
        }
        catch (ArgumentException ex)
        {
            // Raised by the reflection call itself when the arguments do not fit. An
            // ArgumentException thrown inside the handler arrives wrapped and is caught above.
            component.Runtime.ReportFault(component, "its handler " + method.Name, ex);
        }
    }
}
