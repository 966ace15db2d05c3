namespace DerbyNight.Engine.Animation;

/// <summary>
/// Implemented by a component on the animator's object that moves the object itself from the frame's
/// root motion (<see cref="Animator.DeltaPosition"/>, <see cref="Animator.DeltaRotation"/>), for example
/// by turning it into a body's velocity. While one is present the animator does not move the object.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}
