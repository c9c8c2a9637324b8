/*
 * Uses ImageService from Lua as a script would, with an upload, a download and callbacks. The
 * script's globals last from one Run to the next in the same LuaEnv, while the C# side steps
 * frames and opens the server's Gate between them. The final trace shows what crossed the bridge:
 * states as numbers, textures as objects.
 */
using Engine;
using Engine.Lua;
using REzivod;

namespace Host.Tests.sdk.image;

public sealed class ImageServiceLuaTests : LoopbackStoreTest
{
    private readonly LuaEnv _lua = new();

    public ImageServiceLuaTests()
    {
        _lua.Expose(typeof(ImageService).Assembly, "REzivod", "");
        _lua.Expose(typeof(SceneObject).Assembly, "Engine");
    }

    /// <summary>
    /// Needs the global table heard, which the first script creates; Lua integers arrive as long.
    /// </summary>
    private long HeardCount() => (long)_lua.Run("return #heard", "count")[0]!;

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_uploads_downloads_hears_states_as_numbers_and_disposes_its_handles()
    {
        Publish("avatars/me.png", TestMedia.Png(4, 2, 9, 9, 9));
        var file = WriteFile("me.png", 120);
        Gate.Reset();
        // The file has 120 bytes, so the limit of 100 refuses "big" and the limit of 0, which
        // means none, lets "up" through. watch returns two functions; as the last argument of a
        // call it fills both the state and the error callback.
        _lua.Run($$"""
            local ImageService = CS.REzivod.ImageService
            local State = ImageService.ImageState
            ImageService.Init()
            heard = {}
            function watch(name)
              return function(state, texture)
                heard[#heard + 1] = name .. ':' .. state .. (texture and ('+' .. texture.Name) or '')
              end, function(code) heard[#heard + 1] = name .. ':err' .. code end
            end
            service = CS.Engine.SceneObject('script images'):AddComponent(ImageService)
            service:Init('AKLUA', 'lua-secret', '{{Bucket}}')
            service:SetGetRemoteURL('{{Server.Url(Bucket)}}')
            service:SetCatalog('avatars')
            limit = ImageService.FILE_MAX_SIZE
            ImageService.FILE_MAX_SIZE = 100
            local s, e = watch('big')
            big = service:Upload([[{{file}}]], 'me.png', s, e)
            ImageService.FILE_MAX_SIZE = 0
            up = service:Upload([[{{file}}]], 'me.png', watch('up'))
            constants = { State.DownLoadAndReviewFinish, ImageService.ERROR_SDK_FAIL, up.version }
            """, "images");
        Frames(1);
        Gate.Set();
        // Four entries: state and error of the refused upload, then start and finish of the other.
        StepUntil(() => HeardCount() >= 4);
        Gate.Reset();
        _lua.Run("""
            down = service:DownLoad('me.png', watch('down'))
            """, "images");
        Frames(1);
        Gate.Set();
        StepUntil(() => (bool)_lua.Run("return down.texture ~= nil", "poll")[0]!);
        var result = _lua.Run("""
            local state = down.state
            local texture = down.texture.Width
            big:Dispose() up:Dispose() down:Dispose()
            service:UpdateProxyState('me.png', CS.REzivod.ImageService.ImageState.ReviewFinish)
            return table.concat(heard, ' '), limit, table.concat(constants, ','), state, texture
            """, "images");

        // "up" hears 6 before "down" because it already watches the key. The version is 1 as "big"
        // took 0, and 1048576 is the limit read before the script changed it. The review set after
        // the disposals is heard by nobody.
        Assert.Equal(new object?[]
        {
            "big:9 big:err1001 up:1 up:2 up:6 down:6 up:7+[RemoteImage]_me.png down:7+[RemoteImage]_me.png", 1048576L, "8,1004,1", 7L, 4L,
        }, result);
        Assert.Equal("/pics/avatars/me.png", Assert.Single(Puts).Path);
    }
}
