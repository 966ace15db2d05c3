/*
 * Gives UI tests a whole runtime without a window, plus helpers that click objects and step frames
 * of 1/60 s. Click aims at the object's current screen center, queues the press and lets Run play
 * it out. The caller disposes the fixture, which disposes the runtime.
 */
using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

/// <summary>A headless runtime with a 1920×1080 screen, one canvas at reference 1920×1080 and a simulated pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920, float height = 1080)
    {
        Device = new HeadlessDevice(new Vector2(width, height));
        Input = new SimulatedInput();
        Runtime = new Runtime(new RuntimeOptions { Device = Device, Input = Input, Seed = 1 });
        Canvas = Runtime.CreateCanvas();
        Root = Canvas.GameObject;
    }

    public HeadlessDevice Device { get; }

    public SimulatedInput Input { get; }

    public Runtime Runtime { get; }

    public Canvas Canvas { get; }

    public GameObject Root { get; }

    /// <summary>Runs frames until the queued input has all been seen, plus one.</summary>
    public void Run(int extraFrames = 1)
    {
        // Stops after 1000 frames even if the input stays busy, so a stuck queue cannot hang the
        // test run; no error is raised then.
        int guard = 0;
        while (Input.Busy && guard++ < 1000)
        {
            Runtime.RunFrame(1f / 60f);
        }

        for (int i = 0; i < extraFrames; i++)
        {
            Runtime.RunFrame(1f / 60f);
        }
    }

    public Vector2 Center(GameObject go) => Runtime.Ui.ScreenCenterOf(go);

    public void Click(GameObject go)
    {
        // The center is taken before any frame runs, so an object that moves meanwhile may be
        // missed.
        Input.Click(Center(go));
        Run();
    }

    public void Dispose() => Runtime.Dispose();
}
