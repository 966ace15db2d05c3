/*
 * Exclusivity is kept by a round trip between group and toggles. Toggles join and leave through
 * their own Group setter, and one that turns on calls NotifyOn, which turns the others off. The on
 * state lives in the toggles, so the group searches its list whenever asked.
 */
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>Keeps at most one of its toggles on; unless <see cref="AllowSwitchOff"/>, exactly one from its first frame.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn
    {
        get
        {
            foreach (var toggle in toggles)
            {
                if (toggle.IsOn)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var toggle in toggles)
            {
                if (toggle.IsOn)
                {
                    return toggle;
                }
            }

            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Loops over a copy, since a change handler may add or remove toggles meanwhile.
        // AllowSwitchOff is not consulted, so this can leave none on.
        foreach (var toggle in toggles.ToArray())
        {
            if (notify)
            {
                toggle.IsOn = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (!ReferenceEquals(toggle, on) && toggle.IsOn)
            {
                // Raises the other toggle's OnValueChanged even if the new one was set without
                // notify. Switching off never calls NotifyOn, so this does not recurse.
                toggle.IsOn = false;
            }
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (!AllowSwitchOff && !AnyTogglesOn && toggles.Count > 0)
        {
            // The earliest joined toggle wins, and its OnValueChanged runs.
            toggles[0].IsOn = true;
        }
    }
}
