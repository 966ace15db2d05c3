using DerbyNight.Bench.Engine;

// Simulated frames per second of the headless host: 500 objects that move every physics step and each run
// a timed sequence. Figures are printed as plain lines; the goal is at least 5,000 frames per second.
const int Objects = 500;
long frames = args.Length > 0 && long.TryParse(args[0], out var n) ? n : 20_000;

Console.WriteLine($"headless host bench: {Objects} objects, frame step 1/60 s, physics step 0.02 s, {frames} frames per run");
var cases = new (string Name, bool Colliders, bool Renderers)[]
{
    ("move+sequence", false, false),
    ("move+sequence+collider", true, false),
    ("move+sequence+collider+renderer", true, true),
};

foreach (var (name, colliders, renderers) in cases)
{
    // One discarded run lets the JIT settle on its optimised code before anything is measured.
    HostBench.Run(name, Objects, colliders, renderers, frames / 2);
    var runs = Enumerable.Range(0, 3).Select(_ => HostBench.Run(name, Objects, colliders, renderers, frames)).OrderBy(f => f.FramesPerSecond).ToList();
    var median = runs[1];
    Console.WriteLine(
        $"{name}: {median.FramesPerSecond:0} frames/s (median of 3; min {runs[0].FramesPerSecond:0}, max {runs[2].FramesPerSecond:0}), " +
        $"{median.MicrosecondsPerFrame:0.0} us/frame, {median.BytesPerFrame:0} B allocated/frame, " +
        $"{median.SimulatedSeconds / median.RealSeconds:0}x real time, {median.SpeedChanges} speed changes");
}
