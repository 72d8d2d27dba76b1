/*
 * Sets up a headless host for UI tests, with input, UI and one default canvas ready to use. The
 * building helpers put controls on that canvas unless given another parent, and the input helpers
 * set the device state and then run one frame, so its effects can be asserted as soon as they
 * return. A full click or key stroke therefore takes two calls, one for down and one for up.
 */
using System.Numerics;
using Wheelie.Platform.App;
using Wheelie.Platform.Input;
using Wheelie.Platform.UI;

namespace Wheelie.Platform.Tests.UI;

/// <summary>A headless host with a 1920×1080 screen, a canvas, and helpers to build controls and drive the mouse.</summary>
internal sealed class UiFixture
{
    public readonly TestHost Test = new();
    public Host Host => Test.Host;
    public readonly InputSystem Input;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    public List<string> Log => Test.Log;

    public UiFixture(int width = 1920, int height = 1080)
    {
        // The screen size is set before the canvas is made and before any frame runs, so layout
        // starts from the requested size.
        ApplicationSystem.Of(Host).SetScreenSize(width, height);
        Input = InputSystem.Of(Host);
        Ui = UiSystem.Of(Host);
        Canvas = NewCanvas("canvas", 0);
    }

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var o = Host.CreateObject(name);
        o.AddComponent<UiRect>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public UiRect Rect(string name, Vector2 anchor, Vector2 position, Vector2 size, Component? parent = null)
    {
        var o = Host.CreateObject(name, (parent ?? Canvas).Transform);
        return o.AddComponent<UiRect>().Place(anchor, position, size);
    }

    /// <summary>A button with an image, placed top-left-anchored at (x, y) with size (w, h), counting its clicks.</summary>
    public (Button Button, Func<int> Clicks) Button(string name, float x, float y, float w = 200, float h = 100, Component? parent = null)
    {
        var r = Rect(name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), parent);
        r.SceneObject.AddComponent<Image>();
        var b = r.SceneObject.AddComponent<Button>();
        // Both lambdas capture this one local, so the returned function reads the live count, not
        // the count at creation.
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }

    /// <summary>
    /// Handlers append to the caller's list, so a test can check the order of events as well as
    /// their number.
    /// </summary>
    public TouchArea Area(string name, float x, float y, List<string> events, float w = 200, float h = 200)
    {
        var r = Rect(name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        r.SceneObject.AddComponent<Image>();
        var a = r.SceneObject.AddComponent<TouchArea>();
        a.AddPointerDown(() => events.Add("down"));
        a.AddPointerUp(() => events.Add("up"));
        return a;
    }

    public void Frame() => Host.Step(1);

    public void MouseTo(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Frame();
    }

    public void MouseDown(float x, float y)
    {
        // The position is set before the button and both belong to the same frame, so the press
        // lands at (x, y) and not where the pointer was.
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, true);
        Frame();
    }

    public void MouseUp(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, false);
        Frame();
    }

    /// <summary>
    /// The key stays down over later frames until a second call passes false.
    /// </summary>
    public void Key(Key key, bool down)
    {
        Input.SetKey(key, down);
        Frame();
    }
}
