/*
 * Drives the menu's router into the ground scene, waits for the character to appear, then replays
 * a scripted touch sequence, saving a picture before and after it. Exit code 1 means the router
 * was missing or nothing was placed.
 */
using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Hosting;

namespace ArStudio.App.Commands;

/// <summary>"surface-shots DIR": places a catalog character in the ground scene and saves it before and after a two-finger drag up the screen (needs a display).</summary>
public static class SurfaceShots
{
    public static readonly Subcommand Command = new("surface-shots", "save screenshots of a character on the ground before and after a two-finger drag to DIR", Run);

    private const string Key = "Characters/0";

    private static int Run(string[] args) => ScreenshotRun.Run(Command.Name, args, shot =>
    {
        var (engine, host) = (shot.Engine, shot.Host);
        host.Run(10);
        var router = engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true);
        if (router is null) { Console.Error.WriteLine("error: the menu has no router"); return 1; }
        router.GotoMainScene1GroundSurface(true, Key);
        // Placement takes a varying number of frames, so this runs one at a time and gives up
        // after 600.
        for (int i = 0; i < 600 && router.allObjects.Count == 0; i++) host.Run(1);
        if (router.allObjects.Count == 0) { Console.Error.WriteLine($"error: {Key} was not placed"); return 1; }
        host.Run(30);
        shot.Save("surface-placed.png");

        var script = new TouchScript(engine.ScreenHeight);
        Vector2 left = new(engine.ScreenWidth / 2f - 80, 200), right = new(engine.ScreenWidth / 2f + 80, 200);
        var frames = new List<Platform.Engine.InputSnapshot> { script.Frame((0, left), (1, right)) };
        // Both fingers move 12 pixels a frame, 300 in all, from y 200 to 500. They stay 160 pixels
        // apart, so the gesture is a drag without a pinch.
        for (int i = 1; i <= 25; i++)
        {
            var up = new Vector2(0, 12 * i);
            frames.Add(script.Frame((0, left + up), (1, right + up)));
        }
        // Frames without touches lift both fingers and end the gesture.
        frames.Add(script.Frame());
        frames.Add(script.Frame());
        host.Inject(frames.ToArray());
        // Plays the 28 injected frames, then 10 more before the picture.
        host.Run(frames.Count + 10);
        shot.Save("surface-dragged.png");
        return 0;
    });
}
