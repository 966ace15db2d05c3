using System.Diagnostics;
using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Hosting;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Bench.Engine;

/// <summary>Simulated frames per second of the headless host over one scene of moving, sequenced objects.</summary>
public static class HostBench
{
    public sealed record Figures(string Name, int Objects, long Frames, double RealSeconds, double SimulatedSeconds, long AllocatedBytes, long SpeedChanges)
    {
        public double FramesPerSecond => Frames / RealSeconds;

        public double MicrosecondsPerFrame => RealSeconds * 1e6 / Frames;

        public double BytesPerFrame => (double)AllocatedBytes / Frames;
    }

    public static Figures Run(string name, int objects, bool colliders, bool renderers, long frames)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        runtime.Scenes.Register(new SceneDefinition("Bench", r => Build(r, objects, colliders, renderers)));
        runtime.Start();
        var host = new HeadlessHost(runtime);

        // Warm up: JIT, first frames, every sequence started.
        host.RunFrames(600);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        double simulatedBefore = host.Time;
        var watch = Stopwatch.StartNew();
        host.RunFrames((int)frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long changes = runtime.FindComponents<MovingObject>().Sum(m => m.SpeedChanges);
        return new Figures(name, objects, frames, watch.Elapsed.TotalSeconds, host.Time - simulatedBefore, allocated, changes);
    }

    private static void Build(Runtime runtime, int objects, bool colliders, bool renderers)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 40, -60) };
        camera.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        var mesh = Mesh.Cube;
        var material = new Material(new Color(0.8f, 0.3f, 0.2f));
        var parent = new GameObject(runtime, "Runners");
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject(runtime, "Runner" + i, parent) { LocalPosition = new Vector3((i % 25) * 2f, 0, (i / 25) * 2f) };
            go.AddComponent<MovingObject>();
            if (colliders)
            {
                go.AddComponent(new BoxCollider { IsTrigger = i % 2 == 0 });
            }

            if (renderers)
            {
                go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
            }
        }
    }
}
