/*
 * Checks the static hook that passes sound requests to a single callback: it runs directly inside
 * TriggerSound, on the caller's thread, and its exceptions travel back to the caller.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioIntegrationTests : EngineTest
{
    [Fact]
    public void A_sound_request_reaches_the_one_callback_on_the_callers_thread_and_nothing_without_one()
    {
        // With no callback set the request is dropped without an exception.
        AudioIntegration.TriggerSound("ui_click", null);
        var heard = new List<string>();
        var thread = -1;
        var go = new SceneObject("button");
        AudioIntegration.luaPlaySoundCb = (name, obj) => heard.Add("first " + name);
        // Assigning replaces the earlier callback and does not add to it, so "first" is never
        // heard.
        AudioIntegration.luaPlaySoundCb = (name, obj) =>
        {
            heard.Add($"{name} on {obj?.Name}");
            thread = Environment.CurrentManagedThreadId;
        };
        AudioIntegration.TriggerSound("ui_click", go);
        Assert.Equal(new[] { "ui_click on button" }, heard);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void The_callbacks_failure_reaches_the_caller()
    {
        AudioIntegration.luaPlaySoundCb = (_, _) => throw new InvalidOperationException("no such bank");
        var ex = Assert.Throws<InvalidOperationException>(() => AudioIntegration.TriggerSound("x", null));
        Assert.Equal("no such bank", ex.Message);
    }
}
