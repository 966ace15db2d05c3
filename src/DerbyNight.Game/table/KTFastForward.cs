using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>
/// Fast-forward at a table of one player: the button "ButtonFastForward" or the X key switches it on
/// and off; while it is on, a running race is simulated at three times the speed (the same frames,
/// several per picture, so the race ends exactly as it would at normal speed). Off outside a race,
/// during a photo finish and when the table goes away.
/// </summary>
public sealed class KTFastForward : Component
{
    public const int Rate = 3;

    public KTTableState state = new();

    public bool fastForward;

    public Text? label;

    /// <summary>Holds the normal speed while set (a photo finish is watched at normal speed).</summary>
    public Func<bool> holdNormalSpeed = () => false;

    /// <summary>The button's message.</summary>
    public void gotButtonClick(GameObject _go)
    {
        if (_go.Name == "ButtonFastForward")
        {
            toggle();
        }
    }

    public void toggle()
    {
        if (!state.canFastForward)
        {
            return;
        }

        fastForward = !fastForward;
        if (label != null)
        {
            label.Content = fastForward ? "FAST x3 ON  [X]" : "FAST x3  [X]";
        }
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.X))
        {
            toggle();
        }

        apply();
    }

    // Again after the frame's steps: a race that ended in them is back at normal speed on the same frame.
    protected override void OnLateFrame() => apply();

    private void apply() => Runtime.SimulationRate = fastForward && state.canFastForward && state.racing && !holdNormalSpeed() ? Rate : 1;

    protected override void OnDestroyed() => Runtime.SimulationRate = 1;
}
