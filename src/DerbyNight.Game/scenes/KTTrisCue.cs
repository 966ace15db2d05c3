using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.table;

namespace DerbyNight.Game.scenes;

/// <summary>
/// A cue beside the TRIS lists' colour: a tick once three different lanes are chosen, a cross while
/// the choice is incomplete, so the state reads without telling red from green.
/// </summary>
public sealed class KTTrisCue : Component
{
    public const string Ready = "\u2713";
    public const string Incomplete = "\u2717";

    public Text? cue;

    public Dropdown[] lists = [];

    public static string cueFor(IEnumerable<int> entries) => KTTrisChoiceRule.choiceIncomplete(entries) ? Incomplete : Ready;

    protected override void OnFrame()
    {
        if (cue == null || lists.Length == 0)
        {
            return;
        }

        string shown = cueFor(lists.Select(l => l.Value));
        cue.Content = shown;
        cue.Color = shown == Ready ? Color.FromHex("#9BE29B") : Color.FromHex("#F0A0A0");
    }
}
