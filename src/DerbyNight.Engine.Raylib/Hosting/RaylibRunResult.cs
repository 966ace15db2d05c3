namespace DerbyNight.Engine.Raylib.Hosting;

/// <summary>How a run ended: frames run and, in benchmark mode, the measured rate.</summary>
/// <param name="Frames">Frames run in all.</param>
/// <param name="MeasuredFrames">Frames counted by the benchmark (after the warm-up); 0 outside benchmark mode.</param>
/// <param name="MeasuredSeconds">Wall time of the counted frames.</param>
/// <param name="RenderWidth">Size drawn at the end of the run.</param>
/// <param name="RenderHeight">Size drawn at the end of the run.</param>
public sealed record RaylibRunResult(long Frames, long MeasuredFrames, double MeasuredSeconds, int RenderWidth, int RenderHeight)
{
    public double AverageFps => MeasuredSeconds > 0 ? MeasuredFrames / MeasuredSeconds : 0;
}
