/*
 * Checks how a UIEvent calls its two kinds of listener: persistent calls, which name a target and
 * a method, and run-time delegates. Lamp is the usual target and writes each call into its Seen
 * string, so one comparison shows which methods ran, in what order and with what argument.
 * Switchboard holds an event in a template field, which lets the last test follow persistent calls
 * through copying.
 */
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI.Events;

public sealed class UIEventTests : EngineTest
{
    [Fact]
    public void Persistent_listeners_run_first_then_run_time_ones_in_the_order_added()
    {
        var lamp = new SceneObject("lamp", typeof(Lamp)).GetComponent<Lamp>()!;
        var changed = new UIEvent<int>();
        var seen = new List<string>();
        changed.AddListener(v => seen.Add("first " + v));
        // The three calls differ in where the argument comes from: Set gets the event's own 7, Say
        // the "hi" stored with the call, and Toggle, in Void mode, nothing.
        changed.AddPersistentListener(new PersistentCall(lamp, nameof(Lamp.Set)));
        changed.AddPersistentListener(PersistentCall.WithString(lamp, nameof(Lamp.Say), "hi"));
        changed.AddPersistentListener(new PersistentCall(lamp, nameof(Lamp.Toggle), PersistentArgumentMode.Void));
        changed.AddListener(v => seen.Add("second " + v));

        changed.Invoke(7);

        Assert.Equal("set 7|say hi|toggle|", lamp.Seen);
        Assert.Equal(new[] { "first 7", "second 7" }, seen);
    }

    [Fact]
    public void Removing_drops_run_time_listeners_only()
    {
        var lamp = new SceneObject("lamp", typeof(Lamp)).GetComponent<Lamp>()!;
        var clicked = new UIEvent();
        var count = 0;
        // The steps of 1 and 10 show who ran: 10 means b alone, 11 would mean that one of the two
        // a entries was left after RemoveListener.
        Action a = () => count += 1;
        Action b = () => count += 10;
        clicked.AddPersistentListener(new PersistentCall(lamp, nameof(Lamp.Toggle)));
        clicked.AddListener(a);
        clicked.AddListener(a);
        clicked.AddListener(b);

        clicked.RemoveListener(a);
        clicked.Invoke();
        Assert.Equal(10, count);

        clicked.RemoveAllListeners();
        clicked.Invoke();
        Assert.Equal(10, count);
        Assert.Equal(0, clicked.ListenerCount);
        Assert.Equal(1, clicked.PersistentEventCount);
        Assert.Equal("toggle|toggle|", lamp.Seen);
    }

    [Fact]
    public void A_listener_that_throws_or_cannot_be_found_is_logged_and_the_rest_run()
    {
        var lamp = new SceneObject("lamp", typeof(Lamp)).GetComponent<Lamp>()!;
        var gone = new SceneObject("gone", typeof(Lamp)).GetComponent<Lamp>()!;
        var changed = new UIEvent<float>();
        changed.AddPersistentListener(new PersistentCall(lamp, "NoSuchMethod"));
        changed.AddPersistentListener(new PersistentCall(lamp, nameof(Lamp.Set)));
        changed.AddPersistentListener(new PersistentCall(lamp, nameof(Lamp.Fail), PersistentArgumentMode.Void));
        changed.AddPersistentListener(new PersistentCall(gone, nameof(Lamp.Toggle), PersistentArgumentMode.Void));
        changed.AddListener(_ => throw new InvalidOperationException("script error"));
        changed.AddListener(v => lamp.Seen += "last|");
        // The target is destroyed after its call was added, so Invoke meets a dead target. That
        // call must add neither a missing-method error nor an exception to the totals below.
        EngineObject.DestroyImmediate(gone.SceneObject);

        changed.Invoke(1.5f);
        changed.Invoke(2f);

        // Lamp.Set takes an int: a float event finds no method by that name either.
        Assert.Equal("last|last|", lamp.Seen);
        // Two calls cannot be resolved and the event is invoked twice, yet only two errors are
        // expected: each is reported once, not on each Invoke.
        Assert.Equal(2, Logs.Entries.Count(e => e.type == LogType.Error && e.message.Contains("does not exist")));
        // Lamp.Fail and the throwing delegate each throw on both invokes: 2 × 2 = 4.
        Assert.Equal(4, Logs.Exceptions.Count);
    }

    [Fact]
    public void Persistent_listeners_are_kept_by_copies_and_templates_and_call_the_copied_target()
    {
        var panel = new SceneObject("panel", typeof(Switchboard));
        var lamp = new SceneObject("lamp", typeof(Lamp));
        lamp.Transform.SetParent(panel.Transform);
        var board = panel.GetComponent<Switchboard>()!;
        board.Changed.AddPersistentListener(new PersistentCall(lamp.GetComponent<Lamp>()!, nameof(Lamp.Set)));
        board.Changed.AddPersistentListener(PersistentCall.WithBool(lamp, nameof(SceneObject.SetActive), false));
        // If a copy carried this listener along, invoking the copy would log an exception and
        // break the final check.
        board.Changed.AddListener(_ => throw new InvalidOperationException("run-time listeners stay behind"));

        var copy = EngineObject.Instantiate(panel);
        // Writing and reading back a template is the second way to copy; the loaded result is
        // still instantiated before use, and both roots must pass the same checks.
        var loaded = SceneDocument.ReadTemplate(SceneDocument.WriteTemplate(panel))!;
        var fromTemplate = EngineObject.Instantiate(loaded);

        foreach (var root in new[] { copy, fromTemplate })
        {
            var copiedLamp = root.Transform.GetChild(0).SceneObject;
            root.GetComponent<Switchboard>()!.Changed.Invoke(3);
            Assert.Equal("set 3|", copiedLamp.GetComponent<Lamp>()!.Seen);
            Assert.False(copiedLamp.ActiveSelf);
            Assert.Equal(0, root.GetComponent<Switchboard>()!.Changed.ListenerCount);
        }
        // The original lamp stays untouched because each copy's calls point at the lamp inside
        // that copy.
        Assert.Equal("", lamp.GetComponent<Lamp>()!.Seen);
        Assert.True(lamp.ActiveSelf);
        Assert.Empty(Logs.Exceptions);
    }

    public sealed class Switchboard : Component
    {
        [TemplateField] private UIEvent<int> _changed = new();

        public UIEvent<int> Changed => _changed;
    }

    public sealed class Lamp : Component
    {
        public string Seen = "";

        public void Set(int value) => Seen += $"set {value}|";

        public void Say(string text) => Seen += $"say {text}|";

        public void Toggle() => Seen += "toggle|";

        public void Fail() => throw new InvalidOperationException("lamp broke");
    }
}
