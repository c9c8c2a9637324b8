/*
 * Drives one ZvImage through UpdateImage calls and compares the sprite it shows with the reference
 * counts of the bundle paths. A request is counted from the call on, while its sprite comes only
 * after Arrive has stepped the host. The tests therefore read counts on both sides of Arrive, to
 * tell a pending request from a shown one.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using ZvUI;

namespace Host.Tests.ui;

/// <summary>Sprites loaded by path on real bundles: which request is shown and that every reference comes back.</summary>
public sealed class ZvImageTests : UIBundleTest
{
    private readonly ZvImage _image;

    public ZvImageTests() => _image = Add<ZvImage>("image", new Vector2(50, 50));

    private void Arrive() => Steps(6);

    private int HeldRefs => Refs(IconA) + Refs(IconB) + Refs(Missing);

    [Fact]
    public void Replaced_requests_give_their_references_back_when_they_arrive_and_the_latest_is_shown()
    {
        _image.UpdateImage(IconA, false);
        _image.UpdateImage(IconB, false);
        _image.UpdateImage(IconA, false);
        // References are taken at the call, before anything has loaded: two calls for A and one
        // for B.
        Assert.Equal((2, 1), (Refs(IconA), Refs(IconB)));

        Arrive();
        Assert.Equal("a", _image.Sprite?.Name);
        Assert.Equal((1, 0), (Refs(IconA), Refs(IconB)));

        EngineObject.Destroy(_image.SceneObject);
        Steps(1);
        Assert.Equal(0, HeldRefs);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_shown_sprite_is_released_as_soon_as_another_path_is_asked_for()
    {
        _image.UpdateImage(IconA, false);
        Arrive();
        _image.UpdateImage(IconB, false);
        // Arrive has not run yet, so a shown sprite is released by the request itself; a replaced
        // request that is still loading keeps its count until it arrives.
        Assert.Equal((0, 1), (Refs(IconA), Refs(IconB)));
        Arrive();
        Assert.Equal("b", _image.Sprite?.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_path_keeps_the_template_sprite_while_none_was_loaded_and_clears_a_loaded_or_pending_one()
    {
        var own = Sprite.Create(new Texture2D(4, 4));
        _image.Sprite = own;
        _image.UpdateImage("", false);
        Assert.Same(own, _image.Sprite);

        _image.UpdateImage(IconA, false);
        Arrive();
        _image.UpdateImage("", false);
        Assert.Null(_image.Sprite);
        Assert.Equal(("", 0), (_image.dynamicPath, Refs(IconA)));

        _image.UpdateImage(IconB, false);
        // B is still loading when the empty path replaces it, so its arrival must give the
        // reference back without setting a sprite.
        _image.UpdateImage("", false);
        Arrive();
        Assert.Null(_image.Sprite);
        Assert.Equal(0, HeldRefs);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Native_size_is_applied_when_the_sprite_arrives_and_only_for_a_current_request()
    {
        var rect = _image.RectTransform!;
        _image.UpdateImage(IconA, true);
        Assert.Equal(new Vector2(50, 50), rect.SizeDelta);
        Arrive();
        Assert.Equal(new Vector2(16, 8), rect.SizeDelta);

        _image.UpdateImage(IconB, true);
        // B wanted its native size but is replaced while pending, and the missing path brings no
        // sprite to measure, so A's 16 by 8 stays.
        _image.UpdateImage(Missing, false);
        Arrive();
        Assert.Equal(new Vector2(16, 8), rect.SizeDelta);
        Assert.Null(_image.Sprite);
    }

    [Fact]
    public void A_failed_load_draws_no_sprite_and_its_path_stays_held_until_replaced()
    {
        _image.UpdateImage(Missing, false);
        Arrive();
        Assert.Null(_image.Sprite);
        Assert.Equal((Missing, 1), (_image.dynamicPath, Refs(Missing)));

        _image.UpdateImage(IconA, false);
        Assert.Equal(0, Refs(Missing));
    }

    [Fact]
    public void An_image_destroyed_before_its_sprite_arrives_gives_the_reference_back()
    {
        _image.UpdateImage(IconA, false);
        Arrive();
        _image.UpdateImage(IconB, false);
        EngineObject.Destroy(_image.SceneObject);
        // Asking for B already released A, so the pending B holds the last reference.
        Arrive();
        Assert.Equal(0, HeldRefs);
        Assert.Empty(Errors);
    }
}
