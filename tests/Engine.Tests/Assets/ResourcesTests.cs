/*
 * Checks, on the sample bundles built by the constructor, that releasing unused assets frees what
 * nobody references and keeps what the test still holds.
 */
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ResourcesTests : SampleContentTest
{
    public ResourcesTests() => Build();

    /// <summary>
    /// Kept out of line so that no strong reference to the asset lingers in the test method's own
    /// frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(AssetBundle bundle, string name) => new(bundle.LoadAsset<EngineObject>(name));

    [Fact]
    public void Releasing_unused_assets_lets_go_of_what_nothing_holds_and_keeps_what_is_held()
    {
        var common = Open(Common);
        var held = common.LoadAsset<Texture2D>(TexturePath);
        var dropped = LoadAndDrop(common, "readme");
        var heldThroughSprite = common.LoadAsset<Sprite>(TexturePath);

        var op = Resources.UnloadUnusedAssets();
        // The call only schedules the release: until the next frame, even the unreferenced asset
        // stays alive.
        Assert.False(op.IsDone);
        Assert.True(dropped.IsAlive);
        Frames(1);
        Assert.True(op.IsDone);

        Assert.False(dropped.IsAlive);
        Assert.Same(held, common.LoadAsset<Texture2D>(TexturePath));
        Assert.Same(heldThroughSprite, common.LoadAsset<Sprite>(TexturePath));
        Assert.True(held.IsAlive());
        // A released asset is read again.
        Assert.Equal("hello bundles", common.LoadAsset<TextAsset>("readme")!.Text);
    }
}
