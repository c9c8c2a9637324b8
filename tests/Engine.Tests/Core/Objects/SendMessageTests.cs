/*
 * Checks how SendMessage picks a method by name on each component, whether it passes the value,
 * and what it logs. Three small components offer differing Feed methods and note which one was
 * called, and the tests compare those notes with the logs.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SendMessageTests : EngineTest
{
    private sealed class Taker : Component
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// Private on purpose: a message must reach methods that are not public too.
        /// </summary>
        private void Feed(object? value) => Got.Add("object " + value);
    }

    /// <summary>
    /// Two overloads show the choice: the string one if the value fits, otherwise the one without
    /// parameters.
    /// </summary>
    private sealed class Typed : Component
    {
        public readonly List<string> Got = new();

        public void Feed(string value) => Got.Add("string " + value);

        public void Feed() => Got.Add("none");
    }

    private sealed class Failing : Component
    {
        public void Feed(object? value) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Every_component_with_a_method_of_that_name_takes_the_value_or_is_called_without_it()
    {
        var obj = new SceneObject("o");
        var taker = obj.AddComponent<Taker>();
        // Sits between the other two, so Typed gets its messages only if the exception does not
        // end the delivery.
        obj.AddComponent<Failing>();
        var typed = obj.AddComponent<Typed>();

        obj.SendMessage("Feed", "a");
        obj.SendMessage("Feed", 3);
        obj.SendMessage("Feed", null, SendMessageOptions.DontRequireReceiver);

        Assert.Equal(["object a", "object 3", "object "], taker.Got);
        // "a" fits the string overload, 3 does not and falls back to the empty one, and null fits
        // string again.
        Assert.Equal(["string a", "none", "string "], typed.Got);
        // One exception for each message; matching on "boom" shows that the thrown exception is
        // logged and not a wrapper around it.
        Assert.Equal(3, Logs.Exceptions.Count(e => e.Message == "boom"));
    }

    [Fact]
    public void A_message_without_a_receiver_is_an_error_unless_none_is_required()
    {
        var obj = new SceneObject("o");
        // Sent first, while the log is still empty, so the single entry checked below can come
        // only from the second call.
        obj.SendMessage("Nothing", 1, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Logs.Entries);
        obj.SendMessage("Nothing", 1);
        Assert.Equal("SendMessage Nothing has no receiver!", Assert.Single(Logs.Entries).message);
    }
}
