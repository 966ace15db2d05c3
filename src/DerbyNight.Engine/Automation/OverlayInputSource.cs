using DerbyNight.Engine.Input;

namespace DerbyNight.Engine.Automation;

/// <summary>
/// The window's own input with scripted input laid over it, so a script can drive a real window while the
/// player may still watch (and touch) it. While scripted actions are pending, or a scripted button or key is
/// held, the pointer is the scripted one; keys, buttons and typed text are merged.
/// </summary>
public sealed class OverlayInputSource : IInputSource
{
    private readonly IInputSource device;

    public OverlayInputSource(IInputSource device, SimulatedInput? scripted = null)
    {
        this.device = device;
        Scripted = scripted ?? new SimulatedInput();
    }

    public SimulatedInput Scripted { get; }

    public InputFrame Poll()
    {
        bool scriptedActive = Scripted.Busy;
        var own = device.Poll();
        var scripted = Scripted.Poll();
        scriptedActive |= scripted.ButtonsHeld.Count > 0 || scripted.ButtonsReleased.Count > 0 || scripted.KeysHeld.Count > 0;

        own.KeysHeld.UnionWith(scripted.KeysHeld);
        own.KeysPressed.UnionWith(scripted.KeysPressed);
        own.ButtonsHeld.UnionWith(scripted.ButtonsHeld);
        own.ButtonsPressed.UnionWith(scripted.ButtonsPressed);
        own.ButtonsReleased.UnionWith(scripted.ButtonsReleased);
        own.TypedText += scripted.TypedText;
        own.Wheel += scripted.Wheel;
        if (scriptedActive && scripted.PointerPresent)
        {
            own.PointerPosition = scripted.PointerPosition;
            own.PointerPresent = true;
        }

        return own;
    }

    public void SetClipboard(string text) => device.SetClipboard(text);
}
