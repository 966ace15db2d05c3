/*
 * Turns changes in enabled and active state into component callbacks, and runs the per-frame
 * passes over the components now shown. Changes arrive through Sync or RefreshSubtree and end in
 * SyncNow, which compares the wanted state with the component's ShownState and acts only on a
 * difference. A newly shown component joins the step lists at once but waits in a queue until
 * RunFirstFrames marks it Started. The frame, physics and late passes skip it before then, so
 * RunFirstFrames has to come ahead of them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace DerbyNight.Engine.Scenes;

/// <summary>
/// Drives the lifecycle steps of all components of one runtime and keeps the lists of components
/// that take part in the every-frame, physics and late steps. While a scene or template is being
/// built, created and shown steps wait until the build is complete, so a builder can configure every
/// object before any of them runs.
/// </summary>
public sealed class Lifecycle
{
    /// <summary>
    /// Static, so the reflection lookup is done for a type and method and then reused by every
    /// runtime in the process.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private readonly Runtime runtime;
    /// <summary>
    /// May hold a component twice if it was hidden and shown again before its first frame; the
    /// Started flag makes the second entry harmless.
    /// </summary>
    private readonly List<Component> toStart = new();
    private readonly List<Component> deferred = new();
    private readonly StepList frameList = new();
    private readonly StepList physicsList = new();
    private readonly StepList lateList = new();
    /// <summary>
    /// A depth rather than a flag, so nested Defer calls work: an inner one returns at depth 1 and
    /// flushes nothing, and the outermost reaches 0 and flushes.
    /// </summary>
    private int deferDepth;

    internal Lifecycle(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Number of components currently shown (enabled on an active object).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Runs <paramref name="build"/> with created/shown steps held back until it returns.</summary>
    public void Defer(Action build)
    {
        deferDepth++;
        try
        {
            build();
        }
        finally
        {
            // Restored even when the build throws; otherwise every later sync would be queued and
            // never run.
            deferDepth--;
        }

        if (deferDepth == 0)
        {
            FlushDeferred();
        }
    }

    /// <summary>Brings one component's steps in line with its enabled and active state.</summary>
    internal void Sync(Component component)
    {
        if (deferDepth > 0)
        {
            deferred.Add(component);
            return;
        }

        SyncNow(component);
    }

    internal void RefreshSubtree(GameObject root)
    {
        if (deferDepth > 0)
        {
            CollectComponents(root, deferred);
            return;
        }

        // Collected in full before any callback runs, because a callback may add or remove
        // children or components and break a live enumeration.
        var list = new List<Component>();
        CollectComponents(root, list);
        foreach (var component in list)
        {
            SyncNow(component);
        }
    }

    /// <summary>
    /// The hidden step runs before the component is marked destroyed. Sequences and timers are
    /// stopped after it, so those it starts are cancelled too. A component that was never created
    /// gets neither callback.
    /// </summary>
    internal void Destroyed(Component component)
    {
        if (component.ShownState)
        {
            component.ShownState = false;
            ShownCount--;
            RemoveFromLists(component);
            if (component.Created)
            {
                Guard(component, "its hidden step", static c => c.OnHidden());
            }
        }

        component.IsDestroyed = true;
        runtime.Sequences.StopAll(component);
        runtime.Timers.Cancel(component, null);
        if (component.Created)
        {
            Guard(component, "its destroyed step", static c => c.OnDestroyed());
        }
    }

    /// <summary>First-frame steps of components shown since the last call, in the order they were shown.</summary>
    internal void RunFirstFrames()
    {
        // Loops because a first-frame step can show further components; those get their own first
        // frame in this same call.
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var component in batch)
            {
                // A component hidden since it was queued is dropped here with Started still false,
                // so SyncNow queues it again when it is next shown.
                if (!component.Started && component.IsActiveAndEnabled)
                {
                    component.Started = true;
                    Guard(component, "its first-frame step", static c => c.OnFirstFrame());
                }
            }
        }
    }

    internal void RunFrame()
    {
        foreach (var component in frameList.Snapshot())
        {
            // The array is fixed for the pass, so a component hidden by an earlier callback is
            // still in it and must be skipped here.
            if (component.ShownState && component.Started)
            {
                Guard(component, "its every-frame step", static c => c.OnFrame());
            }
        }
    }

    internal void RunPhysicsStep()
    {
        foreach (var component in physicsList.Snapshot())
        {
            if (component.ShownState && component.Started)
            {
                Guard(component, "its physics step", static c => c.OnPhysicsStep());
            }
        }
    }

    internal void RunLateFrame()
    {
        foreach (var component in lateList.Snapshot())
        {
            if (component.ShownState && component.Started)
            {
                Guard(component, "its late step", static c => c.OnLateFrame());
            }
        }
    }

    /// <summary>
    /// Parents come before their children, and inactive objects are included; SyncNow decides what
    /// applies to each component.
    /// </summary>
    private static void CollectComponents(GameObject root, List<Component> into)
    {
        into.AddRange(root.Components);
        foreach (var child in root.Children)
        {
            CollectComponents(child, into);
        }
    }

    private static bool Overrides(Type type, string method)
    {
        return OverrideCache.GetOrAdd((type, method), key =>
        {
            var info = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // Reflection finds the most derived version, so a declaring type of Component means
            // that no subclass overrides the step.
            return info != null && info.DeclaringType != typeof(Component);
        });
    }

    private void FlushDeferred()
    {
        while (deferred.Count > 0)
        {
            // Copied and cleared first, since a callback may itself call Defer and change the
            // list.
            var batch = deferred.ToArray();
            deferred.Clear();
            foreach (var component in batch)
            {
                SyncNow(component);
            }
        }
    }

    private void SyncNow(Component component)
    {
        if (component.IsDestroyed || component.GameObject.IsDestroyed)
        {
            return;
        }

        bool active = component.GameObject.ActiveInHierarchy;
        if (active && !component.Created)
        {
            // Set before the callback, so a sync triggered from inside OnCreated does not run it
            // again.
            component.Created = true;
            Guard(component, "its created step", static c => c.OnCreated());
            if (component.IsDestroyed)
            {
                return;
            }
        }

        // Enabled is read after OnCreated, so a component that disables itself there is never
        // shown.
        bool shouldShow = active && component.Enabled && component.Created;
        if (shouldShow == component.ShownState)
        {
            return;
        }

        component.ShownState = shouldShow;
        if (shouldShow)
        {
            ShownCount++;
            AddToLists(component);
            Guard(component, "its shown step", static c => c.OnShown());
            if (!component.Started)
            {
                toStart.Add(component);
            }
        }
        else
        {
            ShownCount--;
            RemoveFromLists(component);
            // Hiding stops sequences but leaves timers alone; only destruction cancels those.
            runtime.Sequences.StopAll(component);
            Guard(component, "its hidden step", static c => c.OnHidden());
        }
    }

    /// <summary>A component that throws is reported and switched off; the rest of the step goes on.</summary>
    private void Guard(Component component, string step, Action<Component> run)
    {
        try
        {
            run(component);
        }
        catch (Exception ex)
        {
            runtime.ReportFault(component, step, ex);
        }
    }

    private void AddToLists(Component component)
    {
        var type = component.GetType();
        // Only overridden steps are listed, so a component with just OnFrame costs nothing in the
        // physics and late passes.
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            frameList.Add(component);
        }

        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            physicsList.Add(component);
        }

        if (Overrides(type, nameof(Component.OnLateFrame)))
        {
            lateList.Add(component);
        }
    }

    private void RemoveFromLists(Component component)
    {
        frameList.Remove(component);
        physicsList.Remove(component);
        lateList.Remove(component);
    }

    /// <summary>An ordered set with a cached array, rebuilt only after a change.</summary>
    private sealed class StepList
    {
        private readonly List<Component> items = new();
        /// <summary>
        /// Gives a quick membership test by reference, while the list beside it keeps the order in
        /// which components were shown.
        /// </summary>
        private readonly HashSet<Component> members = new(ReferenceEqualityComparer.Instance);
        private Component[]? snapshot;

        public void Add(Component component)
        {
            if (members.Add(component))
            {
                items.Add(component);
                // Drops only the cached reference; a pass already looping over the old array
                // finishes undisturbed.
                snapshot = null;
            }
        }

        public void Remove(Component component)
        {
            if (members.Remove(component))
            {
                items.Remove(component);
                snapshot = null;
            }
        }

        public Component[] Snapshot() => snapshot ??= items.ToArray();
    }
}
