/*
 * Runs a complete patch from a Lua script against a local range server and checks the outcome from
 * C#. The test builds a new solo bundle, packs it, and offers the archive and a plain notes file
 * through a text list of files and blocks. The script fetches and parses that list, starts the
 * block download and the check that places the files, and samples progress in a tick added to the
 * update system. When the check has finished, the tick stops the manager, removes itself and loads
 * an asset. Its results stay in the global Lua table patch, which the test reads while it steps
 * the engine loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Core;
using Core.Patch;
using Engine;
using Engine.Assets.Building;
using Engine.Lua;
using Host.Tests.resources.bundles;
using Host.Tests.TestSupport;
using REzivod;
using REzivod.Base;

namespace Host.Tests.resources.patch;

/// <summary>A whole patch run by a script against a package of real bundles, frame by frame as the game runs it.</summary>
public sealed class LuaPatchTests : BundleBackEndTest
{
    /// <summary>
    /// Bytes per listed block. It is small so that files of a few hundred bytes already need
    /// several ranged requests.
    /// </summary>
    private const int BlockLength = 300;

    // The game's patch steps: fetch the file list, download its blocks, check and place the files, then load.
    private const string PatchScript = """
        local Patch = CS.Core.Patch
        local mgr = Patch.PatchDownloadMgr.Instance
        local us = CS.REzivod.Game.UpdateSystem
        local data = CS.Engine.Application.PersistentDataPath
        local downDir = data .. '/PatchDownload/'
        local patchDir = data .. '/' .. Patch.PatchConfig.PatchRootName .. '/'

        patch = { progress = {}, frames = 0 }

        -- "file <remote> <target> <zip 0|1> <size> <md5>" of the placed file, then "block <offset> <size> <md5>" lines.
        local function parse(text, baseUrl)
          local files, blocks, current = {}, {}, nil
          for line in text:gmatch('[^\r\n]+') do
            local w = {}
            for word in line:gmatch('%S+') do w[#w + 1] = word end
            if w[1] == 'file' then
              current = { remote = w[2], target = w[3], zip = w[4] == '1', size = tonumber(w[5]), md5 = w[6], blocks = 0 }
              files[#files + 1] = current
            elseif w[1] == 'block' then
              local b = Patch.FileBlock()
              b.downUrl = baseUrl .. current.remote
              b.savePath = downDir .. current.remote
              b.offset, b.size, b.md5 = tonumber(w[2]), tonumber(w[3]), w[4]
              blocks[#blocks + 1] = b
              current.blocks = current.blocks + 1
            end
          end
          return files, blocks
        end

        local function tick()
          patch.frames = patch.frames + 1
          mgr:Poll()
          local check = patch.check
          if check == nil then return end
          local p = patch.progress
          if #p == 0 or p[#p] ~= check.CurrentValue then p[#p + 1] = check.CurrentValue end
          if not check.IsFinished then return end
          patch.ok, patch.error, patch.max = not check.HasError, check.ErrStr, check.MaxValue
          patch.downloaded = patch.download.IsFinished and not patch.download.HasError
          mgr:Stop()
          us:RemoveUpdate(tick)
          -- The patched bundle is found first.
          CS.Core.ResourceManager.Inst:LoadAsync('Assets/res/solo/s0.txt', CS.Core.EResourceType.Text, function(asset)
            patch.text = asset and asset.Text or false
          end)
        end

        function patch.begin(baseUrl)
          mgr:Start()
          mgr:AsyncDownload(baseUrl .. 'files.txt', function(ok, text, err)
            if not ok then patch.ok, patch.error = false, err return end
            local files, blocks = parse(text, baseUrl)
            local transforms = {}
            for i, f in ipairs(files) do
              transforms[i] = CS.Core.ExchangeDefine.FileTransform(downDir .. f.remote, patchDir .. f.target, f.blocks, 0, false, f.zip, f.md5, f.size)
            end
            patch.download = mgr:AsyncBlockDownload(blocks)
            patch.check = mgr:AsyncDLCCheck(transforms)
            mgr:SetPriorityFiles({ 'notes.txt' })
          end)
          us:AddUpdate(tick)
        end
        """;

    private readonly RangeServer _server = new();

    public LuaPatchTests()
    {
        // Far below the default of 2000, so that a retried download costs the test little time.
        PatchConfig.DownloadRetryTimeSpan = 10;
        PatchConfig.RequestTimeOutWait = 5000;
    }

    public override void Dispose()
    {
        // The manager goes first, while the server its downloads talk to is still up, and the base
        // class cleans up last.
        PatchDownloadMgr.ResetForTests();
        _server.Dispose();
        base.Dispose();
    }

    private static LuaEnv Env => LuaTool.Instance.GetEnv();

    /// <summary>The same solo bundle with new texts, built on its own as the patch build makes it.</summary>
    private byte[] BuildPatchedSoloBundle(string[] texts)
    {
        var source = Path.Combine(Root, "patch-source");
        var output = Path.Combine(Root, "patch-out");
        WriteFile(source, "bundles.json", """{"bundles":[{"name":"solo.bundle","assets":["Assets/res/solo/**"]}]}""");
        // Needs at least eleven texts, for s0 to s10; a shorter array throws here.
        for (var i = 0; i <= 10; i++) WriteFile(source, $"Assets/res/solo/s{i}.txt", texts[i]);
        var result = BundleBuilder.Build(source, output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return File.ReadAllBytes(Path.Combine(output, "solo.bundle"));
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>The LZMA archive of <paramref name="content"/>, packed in a scratch folder of the data folder.</summary>
    private static byte[] Pack(byte[] content)
    {
        var scratch = Path.Combine(Application.PersistentDataPath, "scratch");
        Directory.CreateDirectory(scratch);
        var plain = Path.Combine(scratch, "plain");
        var packed = Path.Combine(scratch, "packed");
        File.WriteAllBytes(plain, content);
        ZipUtility.ZipBySeven(plain, packed, null);
        var bytes = File.ReadAllBytes(packed);
        // Removes both scratch files, so that nothing but the returned bytes is left in the data
        // folder.
        Directory.Delete(scratch, recursive: true);
        return bytes;
    }

    /// <summary>Serves a file and lists it with its blocks.</summary>
    private void Offer(StringBuilder list, string remote, string target, bool zip, byte[] served, byte[] placed)
    {
        _server.AddFile(remote, served);
        // Size and MD5 on this line describe the placed file, while the block lines below describe
        // the served bytes; for an archive the two differ. The script splits lines at whitespace,
        // so names must not contain any.
        list.Append(CultureInfo.InvariantCulture, $"file {remote} {target} {(zip ? 1 : 0)} {placed.Length} {CommonUtility.CalBytesMD5(placed)}\n");
        for (var offset = 0; offset < served.Length; offset += BlockLength)
        {
            // The last block takes the remainder. The 713 bytes of notes give blocks at 0 and 300
            // of 300 bytes each, and one at 600 of 113.
            var size = Math.Min(BlockLength, served.Length - offset);
            list.Append(CultureInfo.InvariantCulture, $"block {offset} {size} {CommonUtility.CalBytesMD5(served.AsSpan(offset, size).ToArray())}\n");
        }
    }

    [Fact]
    public void A_script_patches_the_game_and_the_resource_manager_loads_the_new_copy()
    {
        Start();
        // The starting point: before the patch the bundle resolves to the copy in the package, so
        // the changed location at the end is the patch's doing.
        Assert.Equal(BundlePath("solo.bundle"), ResourceUtility.GetResLocation("solo.bundle")!.firstStr);

        // Texts that pack badly, so that the archive takes several blocks.
        var random = new Random(3);
        var texts = Enumerable.Range(0, 11).Select(i => $"patched {i} " + Convert.ToHexString(RandomBytes(random, 150))).ToArray();
        var bundle = BuildPatchedSoloBundle(texts);
        var archive = Pack(bundle);
        var notes = Encoding.UTF8.GetBytes("补丁说明\n" + new string('n', 700));
        var list = new StringBuilder();
        Offer(list, "solo.bundle.lzma", "solo.bundle", zip: true, archive, bundle);
        Offer(list, "notes.txt", "docs/notes.txt", zip: false, notes, notes);
        _server.AddFile("files.txt", Encoding.UTF8.GetBytes(list.ToString()));
        // Guards the set-up: more than 600 bytes means the archive takes at least three blocks.
        Assert.True(archive.Length > 2 * BlockLength);

        new SceneObject("Init").AddComponent<Init>();
        // This run only defines the patch table and its functions; nothing is fetched until
        // patch.begin is called below.
        Env.Run(PatchScript, "patch");
        // The bare server address, to which the script appends the list name and each remote name.
        Env.SetGlobal("baseUrl", _server.UrlOf(""));
        Env.Run("patch.begin(baseUrl)");

        var watch = Stopwatch.StartNew();
        // The load callback sets patch.text to the text, or to false if no asset came, so the loop
        // ends in both cases and the assertions below tell them apart. A patch that never gets
        // that far is bounded by the frame count and the 60 seconds.
        for (var frame = 0; frame < 5000 && Equals(Env.Run("return patch.text == nil")[0], true); frame++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the patch did not end");
            EngineLoop.Step(0.25f);
            Thread.Sleep(2);
        }

        Assert.Empty(Logs.Exceptions);
        // Counts the unpacked bundle, not its archive, because the check measures progress by the
        // placed sizes given to FileTransform.
        var total = (double)(bundle.Length + notes.Length);
        Assert.Equal(new object?[] { true, null, true, total, texts[0] },
            Env.Run("return patch.ok, patch.error, patch.downloaded, patch.max, patch.text"));
        // Progress in bytes of placed files, read every frame: it only grows, up to the total.
        var progress = Env.Run("""
            local p, grows = patch.progress, true
            for i = 2, #p do grows = grows and p[i] > p[i - 1] end
            return grows, p[#p], patch.frames
            """);
        // The script records a value only when it differs from the last one, so frames without
        // progress do not break the strict comparison.
        Assert.Equal(true, progress[0]);
        // Lua floats arrive as double and Lua integers as long, hence the different casts for the
        // byte value and the frame count.
        Assert.InRange((double)progress[1]!, 1, total);
        Assert.True((long)progress[2]! > 1);

        // The placed files are byte-identical and registered, also in the stored registry.
        var placedBundle = Path.Combine(PatchFolder, "solo.bundle");
        var placedNotes = Path.Combine(PatchFolder, "docs", "notes.txt");
        Assert.Equal(bundle, File.ReadAllBytes(placedBundle));
        Assert.Equal(notes, File.ReadAllBytes(placedNotes));
        // Drops the registry held in memory, so the lookups below have to be answered from the
        // stored one.
        ResourceUtility.sResLocationCache = null;
        Assert.Equal(placedBundle, ResourceUtility.GetResLocation("solo.bundle")!.firstStr);
        Assert.Equal(CommonUtility.CalBytesMD5(bundle), ResourceUtility.GetResLocation("solo.bundle")!.secondStr);
        // The notes file is found by its bare file name, although it was placed in the docs
        // subfolder.
        Assert.Equal(placedNotes, ResourceUtility.GetResLocation("notes.txt")!.firstStr);

        // The file list came by GET, the blocks by ranged GETs, and the priority file was named.
        var requests = _server.Requests;
        // The list is requested exactly once and without a Range header.
        Assert.Null(Assert.Single(requests, q => q.Path == "files.txt").Range);
        Assert.All(requests.Where(q => q.Path != "files.txt"), q => Assert.StartsWith("bytes=", q.Range));
        // Rounds each length up to whole blocks: 713 bytes of notes give (713 + 299) / 300 = 3.
        // The count must match exactly, so a block fetched twice would fail the test as well.
        Assert.Equal((archive.Length + BlockLength - 1) / BlockLength + (notes.Length + BlockLength - 1) / BlockLength,
            requests.Count(q => q.Path != "files.txt"));
    }
}
