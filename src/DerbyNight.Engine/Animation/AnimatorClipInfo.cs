namespace DerbyNight.Engine.Animation;

/// <summary>A clip playing on a layer with its blend weight.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
