/*
 * Checks the graphic, alpha, line, colour array, effect and scene members of the Lua facade by
 * running short scripts and comparing their printed results. The constructor builds a small scene,
 * including destroyed and unloaded targets, and publishes it as Lua globals; the theory then sends
 * each script through Eval. The facts cover what one script cannot show, namely fades that need
 * frames to pass, so they start a fade from Lua, advance time with Frames and read the result from
 * C#. Callbacks report through Lua globals, which the facts read back with Lua.Global.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Rendering.PostProcessing;
using Engine.UI;
using REzivod;

namespace Host.Tests.host;

/// <summary>A plain UI graphic.</summary>
public sealed class TestImage : Graphic
{
}

/// <summary>Values scripts only hold: a line's points and the entries of a colour array.</summary>
public static class GraphicProbe
{
    /// <summary>
    /// The out parameters reach Lua as separate return values, so a script can return the call
    /// directly and the formatter prints three numbers.
    /// </summary>
    public static void Point(LineRenderer line, int index, out float x, out float y, out float z)
        => (x, y, z) = (line.GetPosition(index).X, line.GetPosition(index).Y, line.GetPosition(index).Z);

    /// <summary>
    /// The index counts from zero, as in C#, so entry 2 is the last of the three colours the
    /// scripts are given.
    /// </summary>
    public static void Entry(Color[] colors, int index, out float r, out float g, out float b, out float a)
        => (r, g, b, a) = (colors[index].R, colors[index].G, colors[index].B, colors[index].A);
}

/// <summary>UI graphics, showing and hiding by alpha, line renderers, colour arrays, effect settings and the other members, called from Lua.</summary>
public sealed class LuaUtilsGraphicTests : LuaFacadeTest
{
    /// <summary>
    /// Kept as a field because a fact reads its canvas group from C# after the script has run.
    /// </summary>
    private readonly SceneObject _shown;
    /// <summary>
    /// Starts inactive, so that showing it has to activate the object as well as raise its alpha.
    /// </summary>
    private readonly SceneObject _hidden;
    /// <summary>
    /// Its own canvas renderer and known colour let the tests check the cull flag and the colour
    /// separately.
    /// </summary>
    private readonly TestImage _image;
    /// <summary>
    /// Scripts get this same array under the name colors, so what they write can be checked here.
    /// Its length of 3 makes index 3 the first one past the end.
    /// </summary>
    private readonly Color[] _colors = { Color.White, Color.White, Color.White };

    /// <summary>
    /// xUnit creates a new instance for each theory row and fact, so each script starts from this
    /// scene and cannot see another script's changes.
    /// </summary>
    public LuaUtilsGraphicTests()
    {
        // No canvas group is added here, so the rows that fetch one after SetActiveByAlpha also
        // show that the call supplies it.
        _shown = new SceneObject("Shown");
        _hidden = new SceneObject("Hidden");
        _hidden.SetActive(false);
        var child = new SceneObject("Child");
        // The child stays active itself under the root, which lets a script tell ActiveSelf from
        // ActiveInHierarchy once the root is switched off.
        child.Transform.SetParent(_shown.Transform, false);

        // The canvas renderer is listed explicitly here, unlike for the bare image below.
        _image = new SceneObject("Image", typeof(CanvasRenderer), typeof(TestImage)).GetComponent<TestImage>()!;
        // Three different colour channels and a full alpha show whether an alpha change disturbs
        // the rest of the colour.
        _image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var bare = new SceneObject("Bare").AddComponent<TestImage>();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // Three points make index 1 a valid target for SetPosition.
        line.PositionCount = 3;

        // Holds bloom and vignette but no other effect, so the same profile serves both the found
        // and the nil results.
        var profile = new VolumeProfile();
        profile.Add<Bloom>().Intensity = 2;
        profile.Add<Vignette>();
        var deadProfile = new VolumeProfile();
        EngineObject.DestroyImmediate(deadProfile);

        // The components are handed to Lua before the object is destroyed, so scripts hold
        // references to destroyed components, a different case from nil.
        var dead = new SceneObject("Dead", typeof(CanvasRenderer), typeof(TestImage), typeof(LineRenderer));
        Set("deadImg", dead.GetComponent<TestImage>());
        Set("deadLine", dead.GetComponent<LineRenderer>());
        EngineObject.DestroyImmediate(dead);

        // A second loaded scene without the test objects shows that SetSceneActive touches just
        // the scene it is given.
        var other = SceneManager.CreateScene("Other");
        var unloaded = SceneManager.CreateScene("Unloaded");
        SceneManager.UnloadScene(unloaded);

        // The base class exposes the facade and engine assemblies; these two types live in the
        // test assembly and have to be exposed before the script below names them.
        Lua.Expose(typeof(TestImage));
        Lua.Expose(typeof(GraphicProbe));
        Lua.Run("Probe = CS.Host.Tests.host.GraphicProbe CanvasGroup = CS.Engine.UI.CanvasGroup");
        Set("shown", _shown);
        Set("hidden", _hidden);
        Set("child", child);
        Set("dead", dead);
        Set("img", _image);
        Set("bare", bare);
        Set("line", line);
        Set("colors", _colors);
        Set("profile", profile);
        Set("deadProfile", deadProfile);
        Set("scene", SceneManager.ActiveScene);
        Set("otherScene", other);
        Set("unloadedScene", unloaded);
        // Scales by 2 and then moves by 5. Mul of (1, 2, 3) is expected to be (2, 4, 6) and not
        // (7, 9, 11), so the translation must stay out of the result.
        Set("m", Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(5, 5, 5));
    }

    /// <summary>
    /// Eval advances no frame, so a timed fade is seen at its first step: 0.01 when showing and
    /// 0.99 when hiding. Hiding an already hidden group leaves its flags alone, which is why
    /// BlocksRaycasts stays true in the second canvas-group row. A Lua call that is not last in a
    /// list yields one value, so the fill row takes red from entry 0 and green from entry 2.
    /// </summary>
    [Theory]
    // graphic colour
    [InlineData("img:SetColorUnpack(0.1, 0.2, 0.3, 0.4) local c = img.Color return c.r, c.g, c.b, c.a", "0.1, 0.2, 0.3, 0.4")]
    [InlineData("img:SetAlpha(0.5) local c = img.Color return c.r, c.g, c.b, c.a", "0.2, 0.4, 0.6, 0.5")]
    // canvas-group form: hiding leaves the object active, alpha 0, not blocking and not interactive
    [InlineData("shown:SetActiveByAlpha(false) local g = shown:GetComponent(CanvasGroup) return g.Alpha, g.BlocksRaycasts, g.Interactable, shown.ActiveSelf", "0, false, false, true")]
    [InlineData("shown:SetActiveByAlpha(false) local g = shown:GetComponent(CanvasGroup) g.BlocksRaycasts = true shown:SetActiveByAlpha(false) return g.Alpha, g.BlocksRaycasts", "0, true")]
    [InlineData("shown:SetActiveByAlpha(false) shown:SetActiveByAlpha(true) local g = shown:GetComponent(CanvasGroup) return g.Alpha, g.BlocksRaycasts, g.Interactable", "1, true, true")]
    [InlineData("shown:SetActiveByAlpha(true) local g = shown:GetComponent(CanvasGroup) return g.Alpha, g.BlocksRaycasts", "1, true")]
    [InlineData("hidden:SetActiveByAlpha(true, 0.3) return hidden.ActiveSelf, hidden:GetComponent(CanvasGroup).Alpha", "true, 0.01")]
    [InlineData("hidden:SetActiveByAlpha(false) return hidden.ActiveSelf, hidden:GetComponent(CanvasGroup).Alpha", "false, 0")]
    [InlineData("shown:SetActiveByAlpha(false, 0.5) return shown:GetComponent(CanvasGroup).Alpha", "0.99")]
    // graphic form: the cull flag at once, the alpha at once or in a fade
    [InlineData("img:SetActiveByAlpha(false) return img.CanvasRenderer.Cull, img.Color.a", "true, 0")]
    [InlineData("img:SetActiveByAlpha(false) img:SetActiveByAlpha(true) return img.CanvasRenderer.Cull, img.Color.a", "false, 1")]
    [InlineData("img:SetAlpha(0.5) img:SetActiveByAlpha(true) return img.CanvasRenderer.Cull, img.Color.a", "false, 0.5")]
    [InlineData("img:SetActiveByAlpha(false, 0.5) return img.CanvasRenderer.Cull, img.Color.a", "true, 1")]
    // an enabled graphic is given its canvas renderer, so the bare one fades too
    [InlineData("bare:SetActiveByAlpha(false) return bare.CanvasRenderer.Cull, bare.Color.a", "true, 0")]
    // line renderers
    [InlineData("line:SetPosition(1, 4, 5, 6) return Probe.Point(line, 1)", "4, 5, 6")]
    // colour arrays
    [InlineData("LuaUtils.SetColor(colors, 1, 1, 0, 0.5, 0.25) return Probe.Entry(colors, 1)", "1, 0, 0.5, 0.25")]
    [InlineData("LuaUtils.SetColor(colors, 3, 1, 0, 0, 1)", "error")]
    [InlineData("LuaUtils.SetColor(colors, -1, 1, 0, 0, 1)", "error")]
    [InlineData("LuaUtils.FillWithColor(colors, 0, 1, 0, 1) local a = Probe.Entry(colors, 0) local _, b = Probe.Entry(colors, 2) return a, b", "0, 1")]
    // effect settings by kind
    [InlineData("return profile:TryGetBloom().Intensity, profile:TryVignette() ~= nil, profile:TryGetTonemapping()", "2, true, nil")]
    [InlineData("return LuaUtils.TryGetWhiteBalance(profile), LuaUtils.TryGetDepthOfField(profile)", "nil, nil")]
    // the rest
    [InlineData("return LuaUtils.Mul(m, 1, 2, 3)", "2, 4, 6")]
    [InlineData("return LuaUtils.IsPublishVersion()", "true")]
    [InlineData("LuaUtils.SetSceneActive(scene, false) return shown.ActiveSelf, child.ActiveSelf, child.ActiveInHierarchy", "false, true, false")]
    [InlineData("LuaUtils.SetSceneActive(otherScene, false) return shown.ActiveSelf", "true")]
    [InlineData("LuaUtils.SetSceneActive(unloadedScene, true)", "error")]
    [InlineData("child:DontDestroyOnLoad() return shown.Scene.Name, child.Transform.Parent.Name", "KeepAlive, Shown")]
    // required: missing and destroyed targets are errors
    [InlineData("LuaUtils.SetColorUnpack(nil, 1, 1, 1, 1)", "error")]
    [InlineData("deadImg:SetAlpha(1)", "error")]
    [InlineData("deadImg:SetActiveByAlpha(true)", "error")]
    [InlineData("LuaUtils.SetActiveByAlpha(nil, true)", "error")]
    [InlineData("dead:SetActiveByAlpha(true)", "error")]
    [InlineData("deadLine:SetPosition(0, 1, 2, 3)", "error")]
    [InlineData("LuaUtils.SetColor(nil, 0, 1, 1, 1, 1)", "error")]
    [InlineData("LuaUtils.FillWithColor(nil, 1, 1, 1, 1)", "error")]
    [InlineData("return LuaUtils.TryGetBloom(nil)", "error")]
    [InlineData("return deadProfile:TryGetBloom()", "error")]
    [InlineData("dead:DontDestroyOnLoad()", "error")]
    [InlineData("LuaUtils.SetSceneActive(nil, true)", "error")]
    public void Graphic_family(string script, string expected)
    {
        var actual = Eval(script);
        // The expected word error matches as a prefix, since the text after it carries the message
        // and is not part of what the row checks.
        if (expected == "error") Assert.StartsWith("error", actual);
        else Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Writes to index 3 of a three-entry array. The colour is all zeros while the entries are
    /// white, so a stray write to any entry would show.
    /// </summary>
    [Fact]
    public void A_colour_outside_the_array_changes_nothing()
    {
        Assert.StartsWith("error", Eval("LuaUtils.SetColor(colors, 3, 0, 0, 0, 0)"));
        Assert.All(_colors, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void Showing_an_inactive_object_fades_its_group_in_with_the_ease_and_calls_back_at_the_end()
    {
        // The variable done is a Lua global, not a local, so that the callback can count in it and
        // the test can read it later. The last argument selects the ease.
        Eval("done = 0 hidden:SetActiveByAlpha(true, 0.3, function() done = done + 1 end, 1)");
        var group = _hidden.GetComponent<CanvasGroup>()!;
        Assert.True(_hidden.ActiveSelf);
        // The fade has set its starting alpha before any frame has passed.
        Assert.Equal(0.01f, group.Alpha);

        // One step of 0.15 s is half of the 0.3 s fade: 0.01 + 0.99 × 0.5 = 0.505.
        Frames(1, 0.15f);
        Assert.Equal(0.505f, group.Alpha, 3); // linear: halfway
        Assert.Equal(0L, Lua.Global<long>("done"));

        // Two more steps bring the total to 0.45 s, past the end, so this also checks that the
        // alpha stops at 1 and the callback runs once.
        Frames(2, 0.15f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts && group.Interactable);
        Assert.Equal(1L, Lua.Global<long>("done"));
    }

    [Fact]
    public void A_new_fade_of_a_group_stops_the_running_one_without_its_callback()
    {
        Eval("first = 0 shown:SetActiveByAlpha(false, 1, function() first = first + 1 end)");
        // Stops 0.3 s into a one-second fade, so that the next call meets a fade still running.
        Frames(3, 0.1f);
        Eval("shown:SetActiveByAlpha(true)");
        // Two more seconds outlast what was left of the first fade; had it survived, it would have
        // pulled the alpha down and raised the count.
        Frames(20, 0.1f);
        Assert.Equal(1f, _shown.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0L, Lua.Global<long>("first"));
    }

    [Fact]
    public void Hiding_a_graphic_culls_it_at_once_and_runs_its_alpha_to_zero_before_the_callback()
    {
        // The callback stores the alpha it sees, so a value of 0 proves that the final colour was
        // written before the callback ran.
        Eval("hiddenAt = nil img:SetActiveByAlpha(false, 0.5, function() hiddenAt = img.Color.a end)");
        // No frame has passed yet: the graphic is already culled while its alpha is still 1.
        Assert.True(_image.CanvasRenderer!.Cull);
        Assert.Equal(1f, _image.Color.A);

        Frames(10, 0.1f);
        Assert.Equal(0f, _image.Color.A);
        Assert.Equal(0.0, Lua.Global<double>("hiddenAt"));
        // Red, green and blue must come through the fade unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), _image.Color);
    }
}
