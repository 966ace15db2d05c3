using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Keeps the splash alive while it waits: the horse's legs gallop, the rail rushes past, and the
/// loading bar fills over the splash's two seconds. Purely visual; the timing lives in <see cref="splashScreen"/>.
/// </summary>
public sealed class KTSplashAnimation : Component
{
    /// <summary>Strides per second of the galloping legs.</summary>
    public float strideRate = 2.6f;

    public Image? loadingBar;
    public RectTransform? horse;
    public readonly List<RectTransform> legs = new();
    public readonly List<RectTransform> railPosts = new();
    public float railSpacing = 240f;
    public float railSpeed = 900f;

    private float startTime;
    private Vector2[] legRest = Array.Empty<Vector2>();
    private Vector2[] postRest = Array.Empty<Vector2>();
    private Vector2 horseRest;

    protected override void OnFirstFrame()
    {
        startTime = Runtime.Clock.Time;
        legRest = legs.Select(l => l.AnchoredPosition).ToArray();
        postRest = railPosts.Select(p => p.AnchoredPosition).ToArray();
        horseRest = horse?.AnchoredPosition ?? Vector2.Zero;
        Animate(0f);
    }

    protected override void OnFrame() => Animate(Runtime.Clock.Time - startTime);

    private void Animate(float elapsed)
    {
        if (loadingBar != null)
        {
            loadingBar.FillAmount = Math.Clamp(elapsed / splashScreen.waitSeconds, 0f, 1f);
        }

        float phase = elapsed * strideRate * 2f * MathF.PI;
        for (int i = 0; i < legs.Count; i++)
        {
            // Front and hind pairs swing in opposition, each leg a little behind its neighbour: a gallop's beat.
            float swing = MathF.Sin(phase + (i * MathF.PI / 2f));
            legs[i].AnchoredPosition = legRest[i] + new Vector2(swing * 22f, -Math.Max(0f, swing) * 14f);
        }

        if (horse != null)
        {
            horse.AnchoredPosition = horseRest + new Vector2(0f, -MathF.Abs(MathF.Sin(phase)) * 10f);
        }

        float shift = elapsed * railSpeed % railSpacing;
        for (int i = 0; i < railPosts.Count; i++)
        {
            railPosts[i].AnchoredPosition = postRest[i] - new Vector2(shift, 0f);
        }
    }
}
