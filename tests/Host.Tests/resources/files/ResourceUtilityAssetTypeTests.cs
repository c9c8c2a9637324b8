/*
 * Checks how ResourceUtility.GetAssetType turns a resource kind into the engine class it is loaded
 * as. Supported kinds give a type and log nothing; other kinds give null and one error that names
 * the kind and the resource.
 */
using Core;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Host.Tests.resources;

public sealed class ResourceUtilityAssetTypeTests : HostTest
{
    /// <summary>
    /// Text and Json share TextAsset, so the type does not lead back to a single kind.
    /// </summary>
    [Theory]
    [InlineData(EResourceType.Image, typeof(Sprite))]
    [InlineData(EResourceType.Texture2D, typeof(Texture2D))]
    [InlineData(EResourceType.Template, typeof(SceneObject))]
    [InlineData(EResourceType.Text, typeof(TextAsset))]
    [InlineData(EResourceType.Json, typeof(TextAsset))]
    [InlineData(EResourceType.Audio, typeof(AudioClip))]
    [InlineData(EResourceType.Font, typeof(Font))]
    [InlineData(EResourceType.Atlas, typeof(SpriteAtlas))]
    [InlineData(EResourceType.Material, typeof(Material))]
    [InlineData(EResourceType.AnimationController, typeof(AnimationController))]
    [InlineData(EResourceType.AnyObject, typeof(EngineObject))]
    public void Each_loadable_kind_maps_to_its_engine_type(EResourceType kind, Type type)
    {
        Assert.Equal(type, ResourceUtility.GetAssetType(kind, "a/b"));
        Assert.Empty(Logs.Entries);
    }

    /// <summary>
    /// The value 13 has no name in the enum and is therefore logged as its number.
    /// </summary>
    [Theory]
    [InlineData(EResourceType.Unknow, "Unknow")]
    [InlineData(EResourceType.Scene, "Scene")]
    [InlineData((EResourceType)13, "13")]
    public void Other_kinds_are_logged_and_give_no_type(EResourceType kind, string name)
    {
        Assert.Null(ResourceUtility.GetAssetType(kind, "a/b"));
        // Compares the whole log, so a second entry would fail the test too.
        Assert.Equal([(LogType.Error, $"AssetBundleUtility: LoadAsync: Not Implement: {name}, resName: a/b")], Logs.Entries);
    }
}
