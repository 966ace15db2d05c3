using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Engine.Audio;
using DerbyNight.Engine.Raylib.Audio;
using DerbyNight.Engine.Raylib.Hosting;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Rendering.Probe;

// Drives the window backend for the rendering tests and for measuring:
//   render OUT_DIR [WIDTH HEIGHT]   draws the probe scene and saves scene.png, scene@2x.png, expect.json
//   bench FRAMES [WIDTH HEIGHT] [--msaa|--no-msaa]   runs the table-sized scene uncapped and prints the frame rate
//   text OUT_DIR                    draws lines in scripts the main font lacks and saves text.png
//   window                          toggles full screen and resizes, printing the sizes seen
//   pictures                        counts the pictures a paced camera draws while its view moves, stands still and is hidden
//   cover OUT_DIR                   draws an interface whose background lies mostly under a panel and saves cover.png
//   reference OUT_DIR               draws the probe scene with the renderer's shortcuts (fast.png) and without (reference.png),
//                                   then a screen of interface only the same two ways (fast-interface.png, reference-interface.png)
//   audio                           opens the audio device, plays a generated tone, reports availability
string mode = args.Length > 0 ? args[0] : "render";
// A missing argument gives the fallback, but one that is present must be a whole number, or
// int.Parse throws.
int Arg(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;

switch (mode)
{
    case "render":
    {
        string output = args.Length > 1 ? args[1] : ".";
        Directory.CreateDirectory(output);
        var options = new RaylibHostOptions { Width = Arg(2, 1280), Height = Arg(3, 720), Audio = false };
        var result = RaylibHost.Run(window =>
        {
            Runtime runtime = null!;
            var baseOptions = window.CreateRuntimeOptions(seed: 1);
            runtime = new Runtime(new RuntimeOptions
            {
                Device = baseOptions.Device,
                Input = baseOptions.Input,
                TextMeasurer = baseOptions.TextMeasurer,
                Audio = baseOptions.Audio,
                Seed = baseOptions.Seed,
                Renderer = new OverlayRenderer(window, () => ProbeScene.Ui(SphereOnScreen(runtime))),
            });
            runtime.Scenes.Register(new SceneDefinition("Probe", r =>
            {
                ProbeScene.Build(r);
                r.Create("ProbeDriver", null, o => o.AddComponent<ProbeDriver>(d => d.OutputFolder = output));
            }));
            runtime.Start();
            return runtime;
        }, options);
        Console.WriteLine($"probe: {result.Frames} frames at {result.RenderWidth}x{result.RenderHeight}");
        return 0;
    }

    case "bench":
    {
        int frames = Arg(1, 600);
        var preset = RaylibHostOptions.Benchmark(frames, Arg(2, 1920), Arg(3, 1080));
        var options = new RaylibHostOptions
        {
            Width = preset.Width,
            Height = preset.Height,
            VSync = false,
            TargetFps = 0,
            Audio = false,
            BenchmarkFrames = frames,
            Msaa = args.Contains("--msaa") || (preset.Msaa && !args.Contains("--no-msaa")),
        };
        var result = RaylibHost.Run(window =>
        {
            Runtime runtime = null!;
            var baseOptions = window.CreateRuntimeOptions(seed: 1);
            runtime = new Runtime(new RuntimeOptions
            {
                Device = baseOptions.Device,
                Input = baseOptions.Input,
                TextMeasurer = baseOptions.TextMeasurer,
                Audio = baseOptions.Audio,
                Renderer = new OverlayRenderer(window, () => BenchScene.Labels(runtime)),
            });
            runtime.Scenes.Register(new SceneDefinition("Bench", BenchScene.Build));
            runtime.Start();
            return runtime;
        }, options);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {result.AverageFps:0.0} fps over {result.MeasuredFrames} frames at {result.RenderWidth}x{result.RenderHeight}, msaa {(options.Msaa ? "on" : "off")}"));
        return 0;
    }

    case "pictures":
    {
        PictureProbe? probe = null;
        RaylibHost.Run(window =>
        {
            var runtime = new Runtime(window.CreateRuntimeOptions(seed: 1));
            runtime.Scenes.Register(new SceneDefinition("Pictures", r => PictureProbe.Build(r)));
            runtime.Start();
            probe = runtime.FindIncludingInactive("pictureProbe")!.GetComponent<PictureProbe>();
            runtime.FrameEnded += () => probe!.Count(window.Renderer.LastTargetsDrawn);
            return runtime;
        }, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedFrameTime = 1f / 60f, VSync = false, TargetFps = 0 });
        Console.WriteLine($"pictures: moving {probe!.Drawn[0]}, still {probe.Drawn[1]}, hidden {probe.Drawn[2]}");
        return 0;
    }

    case "cover":
    {
        string output = args.Length > 1 ? args[1] : ".";
        Directory.CreateDirectory(output);
        long frame = 0;
        string counts = "";
        RaylibHost.Run(window =>
        {
            var baseOptions = window.CreateRuntimeOptions(seed: 1);
            var runtime = new Runtime(new RuntimeOptions
            {
                Device = baseOptions.Device,
                Input = baseOptions.Input,
                TextMeasurer = baseOptions.TextMeasurer,
                Audio = baseOptions.Audio,
                Seed = baseOptions.Seed,
                Renderer = new OverlayRenderer(window, () => CoverProbe.Ui(frame)),
            });
            runtime.Scenes.Register(new SceneDefinition("Cover", _ => { }));
            runtime.Start();
            runtime.FrameEnded += () =>
            {
                frame++;
                if (frame == CoverProbe.MarkedFrames + 2)
                {
                    window.CaptureScreenshot(Path.Combine(output, "cover.png"));
                }
                else if (frame == CoverProbe.MarkedFrames + 4)
                {
                    counts = window.Renderer.LastDrawCounts.ToString();
                    runtime.Device.Quit();
                }
            };
            return runtime;
        }, new RaylibHostOptions { Width = CoverProbe.Width, Height = CoverProbe.Height, Audio = false, Resizable = false, VSync = false, TargetFps = 0 });
        Console.WriteLine("cover: " + counts);
        return 0;
    }

    case "reference":
    {
        string output = args.Length > 1 ? args[1] : ".";
        Directory.CreateDirectory(output);
        long frame = 0;
        bool interfaceOnly = false;
        RaylibHost.Run(window =>
        {
            Runtime runtime = null!;
            var baseOptions = window.CreateRuntimeOptions(seed: 1);
            runtime = new Runtime(new RuntimeOptions
            {
                Device = baseOptions.Device,
                Input = baseOptions.Input,
                TextMeasurer = baseOptions.TextMeasurer,
                Audio = baseOptions.Audio,
                Seed = baseOptions.Seed,
                Renderer = new OverlayRenderer(window, () => interfaceOnly ? ReferenceProbe.InterfaceOnly() : ReferenceProbe.Ui(SphereOnScreen(runtime))),
            });
            runtime.Scenes.Register(new SceneDefinition("Reference", ReferenceProbe.Build));
            runtime.Start();
            runtime.FrameEnded += () =>
            {
                frame++;
                if (frame == 5)
                {
                    window.CaptureScreenshot(Path.Combine(output, "fast.png"));
                }
                else if (frame == 6)
                {
                    window.Renderer.ReferenceDrawing = true;
                }
                else if (frame == 8)
                {
                    window.CaptureScreenshot(Path.Combine(output, "reference.png"));
                }
                else if (frame == 9)
                {
                    window.Renderer.ReferenceDrawing = false;
                    interfaceOnly = true;
                }
                else if (frame == 11)
                {
                    window.CaptureScreenshot(Path.Combine(output, "fast-interface.png"));
                }
                else if (frame == 12)
                {
                    window.Renderer.ReferenceDrawing = true;
                }
                else if (frame == 14)
                {
                    window.CaptureScreenshot(Path.Combine(output, "reference-interface.png"));
                }
                else if (frame == 16)
                {
                    runtime.Device.Quit();
                }
            };
            return runtime;
        }, new RaylibHostOptions { Width = 1280, Height = 720, Audio = false, Resizable = false, VSync = false, TargetFps = 0, FixedFrameTime = 1f / 60f });
        Console.WriteLine("reference: drawn both ways");
        return 0;
    }

    case "text":
    {
        string output = args.Length > 1 ? args[1] : ".";
        Directory.CreateDirectory(output);
        RaylibHost.Run(window =>
        {
            var runtime = new Runtime(window.CreateRuntimeOptions(seed: 1));
            runtime.Scenes.Register(new SceneDefinition("Text", r => TextProbe.Build(r, output)));
            runtime.Start();
            return runtime;
        }, new RaylibHostOptions { Width = 1280, Height = 720, Audio = false, Resizable = false });
        return 0;
    }

    case "window":
    {
        // Window size changes, each reported after a few frames so the window system has answered.
        var sizes = new List<string>();
        var steps = new Queue<Action<DerbyNight.Engine.Raylib.Platform.RaylibWindow>>(new Action<DerbyNight.Engine.Raylib.Platform.RaylibWindow>[]
        {
            w => sizes.Add($"start {w.ScreenSize.X}x{w.ScreenSize.Y} fullscreen={w.IsFullscreen}"),
            w => w.ToggleFullscreen(),
            w => sizes.Add($"full {w.ScreenSize.X}x{w.ScreenSize.Y} fullscreen={w.IsFullscreen}"),
            w => w.ToggleFullscreen(),
            w => sizes.Add($"back {w.ScreenSize.X}x{w.ScreenSize.Y} fullscreen={w.IsFullscreen}"),
            w => w.SetWindowSize(800, 600),
            w => sizes.Add($"resized {w.ScreenSize.X}x{w.ScreenSize.Y}"),
            w => w.Quit(),
        });
        RaylibHost.Run(window =>
        {
            var runtime = new Runtime(window.CreateRuntimeOptions());
            int frame = 0;
            runtime.FrameEnded += () =>
            {
                if (++frame % 10 == 0 && steps.Count > 0)
                {
                    steps.Dequeue()(window);
                }
            };
            return runtime;
        }, new RaylibHostOptions { Audio = false });
        foreach (var line in sizes)
        {
            Console.WriteLine("window: " + line);
        }

        return 0;
    }

    case "audio":
    {
        using var audio = new RaylibAudioBackend();
        var tone = new short[22050];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / 44100) * 8000);
        }

        var clip = new AudioClip("tone", tone, 44100);
        int first = audio.Play(clip, 0.5f, 1f, false);
        int second = audio.Play(clip, 0.5f, 1.5f, true);
        audio.SetVolume(second, 0.2f);
        audio.SetPitch(first, 0.8f);
        audio.MasterVolume = 0.7f;
        audio.Update();
        bool playing = audio.IsPlaying(second);
        audio.Stop(first);
        audio.Stop(second);
        audio.Update();
        Console.WriteLine($"audio: available={audio.IsAvailable.ToString().ToLowerInvariant()} voices={first},{second} looping={playing.ToString().ToLowerInvariant()} left={audio.VoiceCount}");
        return 0;
    }

    default:
        Console.Error.WriteLine($"unknown mode '{mode}': use render, bench or audio");
        return 2;
}

static System.Numerics.Vector2 SphereOnScreen(Runtime runtime)
{
    var camera = runtime.Find("Main Camera")?.GetComponent<Camera>();
    if (camera == null)
    {
        // With no main camera the marker square goes off screen: 16 pixels wide around -100, it
        // covers -108 to -92.
        return new System.Numerics.Vector2(-100, -100);
    }

    // Must use the same camera and centre as the driver's "sphere" point, so that the square
    // covers the position written there.
    var p = camera.WorldToScreenPoint(ProbeScene.BlueSphereCentre);
    return new System.Numerics.Vector2(p.X, p.Y);
}
