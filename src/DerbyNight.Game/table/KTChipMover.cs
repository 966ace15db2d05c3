using DerbyNight.Engine;

namespace DerbyNight.Game.table;

/// <summary>
/// Slides the table's chips a step at a time towards their destinations (their bodies fly in an arc
/// over the way, see <see cref="KTChipFlight"/>). A chip destroyed on the way
/// is passed over and does not hold the others back.
/// </summary>
public static class KTChipMover
{
    /// <summary>
    /// Moves every chip one step towards its destination object; true once all have arrived.
    /// With <paramref name="skipGoneDestinations"/> a chip whose destination is gone is passed over too.
    /// </summary>
    public static bool moveAll(IEnumerable<MultiMoveChip> chips, float step, bool skipGoneDestinations = false)
    {
        bool all = true;
        foreach (var m in chips)
        {
            if (m.toMove.IsDestroyed || (skipGoneDestinations && m.destination.IsDestroyed))
            {
                continue;
            }

            var target = m.destination.Position;
            m.toMove.Position = MathUtil.MoveTowards(m.toMove.Position, target, step);
            KTChipFlight.stepped(m.toMove, target);
            all &= m.toMove.Position == target;
        }

        return all;
    }

    /// <summary>Moves every payment chip one step towards its landing point; true once all have arrived.</summary>
    public static bool moveAll(IEnumerable<MultiWONMoveChip> chips, float step)
    {
        bool all = true;
        foreach (var m in chips)
        {
            if (m.toMove.IsDestroyed)
            {
                continue;
            }

            m.toMove.Position = MathUtil.MoveTowards(m.toMove.Position, m.destination, step);
            KTChipFlight.stepped(m.toMove, m.destination);
            all &= m.toMove.Position == m.destination;
        }

        return all;
    }
}
