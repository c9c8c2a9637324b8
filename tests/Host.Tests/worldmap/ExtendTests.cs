/*
 * Checks two static helpers: a transform lookup that gives null for a plain object but throws on a
 * null argument, and a colour copy with a new alpha.
 */
using DIzezadEdazevuzo;
using Engine;

namespace Host.Tests.worldmap;

public sealed class ExtendTests : HostTest
{
    [Fact]
    public void A_transform_gives_its_objects_rect_transform_or_none_and_null_is_a_programming_error()
    {
        var rect = new SceneObject("rect", typeof(RectTransform)).Transform;
        var plain = new SceneObject("plain").Transform;

        Assert.Same(rect, Extend.RectTransform(rect));
        Assert.Null(Extend.RectTransform(plain));
        Assert.Throws<ArgumentNullException>(() => Extend.RectTransform(null!));
    }

    [Fact]
    public void Alpha_replaces_only_the_alpha()
    {
        // The source alpha is 1, so the 0.5 can only come from the argument.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), Extend.Alpha(new Color(0.1f, 0.2f, 0.3f, 1f), 0.5f));
    }
}
