/*
 * Drives handler lists against a live host and checks what reaches their targets. Handlers added
 * as data name a target and a method by string and run in list order, ahead of the listeners added
 * from code; the generic list also hands them the value given to Invoke. The nested Receiver
 * writes its calls into Calls, so one sequence comparison proves both the order and the converted
 * arguments.
 */
namespace Wheelie.Platform.Tests.Content;

public class HandlerListTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public float Level { get; set; }
        public void Ping() => Calls.Add("Ping");
        public void Take(int n) => Calls.Add($"Take {n}");
        public void Pick(Receiver other) => Calls.Add($"Pick {other.Name}");
        public void Slide(float v) => Calls.Add($"Slide {v}");
    }

    private static (Host, SceneObject, Receiver) Fixture(TestHost test)
    {
        var host = test.Host;
        var obj = host.CreateObject("r");
        return (host, obj, obj.AddComponent<Receiver>());
    }

    [Fact]
    public void Data_handlers_run_in_order_then_code_listeners()
    {
        using var test = new TestHost();
        var (_, obj, r) = Fixture(test);
        var list = new HandlerList();
        list.Handlers.Add(new Handler { Target = r, Method = "Ping" });
        // The target is the scene object, yet the call lands on its Receiver, and the long 3
        // arrives as an int.
        list.Handlers.Add(new Handler { Target = obj, Method = "Take", Argument = 3L });
        list.Handlers.Add(new Handler { Target = r, Method = "Pick", Argument = obj });
        // Level is a property: the double 0.5 is stored in it as a float, and Calls gets no entry
        // for it.
        list.Handlers.Add(new Handler { Target = r, Method = "Level", Argument = 0.5 });
        list.AddListener(() => r.Calls.Add("code"));
        list.Invoke();
        Assert.Equal(["Ping", "Take 3", "Pick r", "code"], r.Calls);
        Assert.Equal(0.5f, r.Level);
        Assert.Equal(5, list.Count);
        list.RemoveAllListeners();
        // Count covers both kinds: four handlers and one listener make 5, and clearing the
        // listeners leaves the handlers.
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void SetActive_on_an_object_and_missing_methods_log_once()
    {
        using var test = new TestHost();
        var (host, obj, r) = Fixture(test);
        var log = new List<string>();
        host.Logger = log.Add;
        var list = new HandlerList();
        list.Handlers.Add(new Handler { Target = obj, Method = "SetActive", Argument = false });
        list.Handlers.Add(new Handler { Target = r, Method = "Nope" });
        list.Invoke();
        // Meets the missing method a second time; the log must still hold one line.
        list.Invoke();
        Assert.False(obj.ActiveSelf);
        Assert.Single(log);
        Assert.Contains("Nope", log[0]);
    }

    [Fact]
    public void Value_lists_pass_the_value_to_handlers_without_an_argument()
    {
        using var test = new TestHost();
        var (_, _, r) = Fixture(test);
        var list = new HandlerList<float>();
        list.Handlers.Add(new Handler { Target = r, Method = "Slide" });
        // A handler's own Argument wins over the invoked 0.25, hence "Slide 2"; Ping takes no
        // parameter, so the value is dropped there.
        list.Handlers.Add(new Handler { Target = r, Method = "Slide", Argument = 2.0 });
        list.Handlers.Add(new Handler { Target = r, Method = "Ping" });
        float seen = 0;
        list.AddListener(v => seen = v);
        list.Invoke(0.25f);
        Assert.Equal(["Slide 0.25", "Slide 2", "Ping"], r.Calls);
        Assert.Equal(0.25f, seen);
    }
}
