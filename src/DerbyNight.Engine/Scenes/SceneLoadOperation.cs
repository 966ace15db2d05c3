using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Scenes;

/// <summary>A scene load in progress; a sequence can wait on it.</summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(SceneDefinition definition, int buildIndex, bool background)
    {
        Definition = definition;
        BuildIndex = buildIndex;
        Background = background;
    }

    public string SceneName => Definition.Name;

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    internal SceneDefinition Definition { get; }

    internal int BuildIndex { get; }

    internal bool Background { get; }

    /// <summary>The frame from which the load may happen (background loads take one frame more).</summary>
    internal long ReadyFrame { get; set; }

    public bool KeepWaiting(Runtime runtime) => !IsDone;
}
