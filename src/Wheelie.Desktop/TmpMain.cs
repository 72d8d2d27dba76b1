/*
 * Runs the demo canvas in a window for at most 60 frames, feeding it a scripted mouse click and
 * then a drag, and saves one screenshot of the outcome.
 */
using System.Numerics;
using Raylib_cs;
using Wheelie.Desktop.Devices;
using Wheelie.Platform;
using Wheelie.Platform.Input;
internal static class TmpMain
{
    private static void Main()
    {
        Raylib.InitWindow(1280, 720, "tmp");
        var host = new Host();
        using var dev = new DesktopDevices(host, "/tmp/wheelie-ui-tmp");
        var lib = ContentLibrary.FromDefaultFolder();
        host.Instantiate(lib.GetTemplate("ui/demo_canvas"));
        var input = InputSystem.Of(host);
        input.Device = null;
        int frames = 0;
        // The comparison uses the value before the increment, so the body sees 1 to 60.
        while (!Raylib.WindowShouldClose() && frames++ < 60)
        {
            // Input is set before the host's frame; this press spans frames 10 and 11.
            if (frames == 10) { input.SetMousePosition(new Vector2(100, 576)); input.SetMouseButton(0, true); }
            if (frames == 12) { input.SetMouseButton(0, false); }
            if (frames == 20) { input.SetMousePosition(new Vector2(93, 648)); input.SetMouseButton(0, true); }
            if (frames == 22) { input.SetMousePosition(new Vector2(300, 648)); }
            if (frames == 24) { input.SetMousePosition(new Vector2(400, 648)); input.SetMouseButton(0, false); }
            host.Frame(1/60f);
            Raylib.BeginDrawing(); Raylib.ClearBackground(new Raylib_cs.Color(90, 150, 210, 255)); dev.DrawUi(); Raylib.EndDrawing();
            // Taken 26 passes after the drag's release at frame 24.
            if (frames == 50) Raylib.TakeScreenshot("/tmp/ui-shot2.png");
        }
        Raylib.CloseWindow();
    }
}
