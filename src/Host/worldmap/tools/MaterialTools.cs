using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace PowerUtilities;

/// <summary>Material keywords, switched only when they change.</summary>
public static class MaterialEx
{
    public static void SetKeyword(this Material mat, string keyword, bool isOn)
    {
        ArgumentNullException.ThrowIfNull(mat);
        if (string.IsNullOrEmpty(keyword) || mat.IsKeywordEnabled(keyword) == isOn) return;
        if (isOn) mat.EnableKeyword(keyword);
        else mat.DisableKeyword(keyword);
    }

    public static void SetKeywords(this Material mat, string[]? keywords, bool isOn)
    {
        if (keywords is null) return;
        foreach (var keyword in keywords) mat.SetKeyword(keyword, isOn);
    }
}

/// <summary>Global keywords and the keywords that shader properties switch.</summary>
public static partial class ShaderEx
{
    /// <summary>Switches the global keywords that are not already as asked.</summary>
    public static void SetKeywords(string[]? keywords, bool isOn)
    {
        if (keywords is null) return;
        foreach (var keyword in keywords)
        {
            if (Shader.IsKeywordEnabled(keyword) == isOn) continue;
            if (isOn) Shader.EnableKeyword(keyword);
            else Shader.DisableKeyword(keyword);
        }
    }

    /// <summary>
    /// (property name, keyword) for every property whose first attribute starting with <paramref name="toggleTypeName"/>
    /// names a keyword after a comma, as in "GroupToggle(Group, _KEYWORD)".
    /// </summary>
    public static List<(string propName, string keyword)> GetShaderPropsHasKeyword(this Shader shader, string toggleTypeName = "GroupToggle")
    {
        ArgumentNullException.ThrowIfNull(shader);
        var found = new List<(string, string)>();
        for (var i = 0; i < shader.GetPropertyCount(); i++)
        {
            var attribute = shader.GetPropertyAttributes(i).FirstOrDefault(a => a.StartsWith(toggleTypeName, StringComparison.Ordinal));
            if (attribute is null) continue;
            var match = KeywordAfterComma().Match(attribute);
            if (match.Success) found.Add((shader.GetPropertyName(i), match.Groups[1].Value));
        }
        return found;
    }

    [GeneratedRegex(@",(\w+)")]
    private static partial Regex KeywordAfterComma();
}

/// <summary>Engine objects kept by text key, made again when destroyed.</summary>
public class ObjectCacheTool<T> where T : EngineObject
{
    public Dictionary<string, T> dict = new();

    /// <summary>
    /// The cached object; without <paramref name="onNotExists"/> whatever is cached (destroyed or not, none on a
    /// miss), with it a live one, made and stored when missing or destroyed.
    /// </summary>
    public T? Get(string key, Func<T>? onNotExists)
    {
        if (dict.TryGetValue(key, out var cached) && (onNotExists is null || cached.IsAlive())) return cached;
        if (onNotExists is null) return null;
        var made = onNotExists();
        dict[key] = made;
        return made;
    }
}

/// <summary>One material per shader name.</summary>
public static class MaterialCacheTool
{
    public static ObjectCacheTool<Material> matCacheTool = new();

    /// <summary>The material of the shader of that name, made on first use or after it was destroyed.</summary>
    /// <exception cref="InvalidOperationException">No shader has the name.</exception>
    public static Material GetMaterial(string path)
        => matCacheTool.Get(path, () => new Material(Shader.Find(path) ?? throw new InvalidOperationException($"no shader '{path}'")))!;

    internal static void ResetForTests() => matCacheTool = new ObjectCacheTool<Material>();
}

/// <summary>Fold-out group state of a material inspector.</summary>
public static class MaterialGroupTools
{
    public const string DEFAULT_GROUP_NAME = "_";
    public const float BASE_LABLE_WIDTH = 162.5f;

    public static Dictionary<string, GroupInfo> groupInfoDict = new();

    public class GroupInfo
    {
        public bool isOn;
        public bool hasCheckedMark;
        public bool isChecked;
    }

    /// <summary>True for no name, "_" and every name without an entry.</summary>
    public static bool IsDefaultGroup(string? groupName)
        => string.IsNullOrEmpty(groupName) || groupName == DEFAULT_GROUP_NAME || !groupInfoDict.ContainsKey(groupName);

    public static int GroupIndentLevel(string? groupName) => IsDefaultGroup(groupName) ? 0 : 1;

    public static bool IsGroupOn(string? groupName) => IsDefaultGroup(groupName) || groupInfoDict[groupName!].isOn;

    /// <summary>The name's entry, made (all off) when missing.</summary>
    public static GroupInfo GetGroupInfo(string groupName)
    {
        ArgumentNullException.ThrowIfNull(groupName);
        if (!groupInfoDict.TryGetValue(groupName, out var info)) groupInfoDict[groupName] = info = new GroupInfo();
        return info;
    }

    public static bool IsGroupDisabled(string groupName)
    {
        var info = GetGroupInfo(groupName);
        return info.hasCheckedMark && !info.isChecked;
    }

    public static void SetState(string groupName, bool isOn, bool hasCheckedMark = false, bool isChecked = false)
    {
        var info = GetGroupInfo(groupName);
        info.isOn = isOn;
        info.hasCheckedMark = hasCheckedMark;
        info.isChecked = isChecked;
    }

    public static void SetStateAll(bool isOn, bool hasCheckedMark = false, bool isChecked = false)
    {
        foreach (var name in groupInfoDict.Keys.ToList()) SetState(name, isOn, hasCheckedMark, isChecked);
    }

    internal static void ResetForTests() => groupInfoDict = new Dictionary<string, GroupInfo>();
}

/// <summary>Shader property ids of the pipeline's common textures.</summary>
public static class ShaderPropertyIds
{
    public const string _DEBUG = "_DEBUG";
    public const string _CUSTOM_DEPTH_TEXTURE = "_CUSTOM_DEPTH_TEXTURE";

    public static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int _CameraOpaqueTexture = Shader.PropertyToID("_CameraOpaqueTexture");
    public static readonly int _CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int _CameraColorAttachmentA = Shader.PropertyToID("_CameraColorAttachmentA");
    public static readonly int _CameraColorAttachmentB = Shader.PropertyToID("_CameraColorAttachmentB");
    public static readonly int _CameraDepthAttachment = Shader.PropertyToID("_CameraDepthAttachment");
    public static readonly int _GBuffer0 = Shader.PropertyToID("_GBuffer0");
    public static readonly int _GBuffer1 = Shader.PropertyToID("_GBuffer1");
    public static readonly int _GBuffer2 = Shader.PropertyToID("_GBuffer2");
    public static readonly int _GBuffer3 = Shader.PropertyToID("_GBuffer3");
}

/// <summary>Blits into CPU textures.</summary>
public static class GraphicsEx
{
    /// <summary>
    /// Draws <paramref name="src"/> (through <paramref name="mat"/> when given, else copied) into a block of
    /// <paramref name="dest"/> at (destX, destY), of the given size (not above 0: dest's); not uploaded. The
    /// temporary target keeps 16 bits for an R16 texture, 8 a channel otherwise.
    /// </summary>
    public static void Blit(Texture? src, Texture2D? dest, Material? mat = null, int destX = 0, int destY = 0, int destBlockWidth = -1, int destBlockHeight = -1)
    {
        if (src is null || dest is null) return;
        if (destBlockWidth <= 0) destBlockWidth = dest.Width;
        if (destBlockHeight <= 0) destBlockHeight = dest.Height;
        var format = dest.Format == TextureFormat.R16 ? RenderTextureFormat.R16 : RenderTextureFormat.ARGB32;
        var rt = RenderTexture.GetTemporary(destBlockWidth, destBlockHeight, 0, format);
        if (mat is not null) Graphics.Blit(src, rt, mat);
        else Graphics.Blit(src, rt);
        RenderTexture.Active = rt;
        dest.ReadPixels(new Rect(0, 0, destBlockWidth, destBlockHeight), destX, destY, false);
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt);
    }
}

/// <summary>Conversions of names to render-target ids, and texture checks.</summary>
public static class RenderingTools
{
    public static Material ErrorMaterial => MaterialCacheTool.GetMaterial("Hidden/InternalErrorShader");

    /// <summary>With names and a conversion, <paramref name="results"/> becomes the converted names; else it keeps its value.</summary>
    public static void ConvertStringArray<T>(ref T[]? results, Func<string, T>? onConvert, params string[]? names)
    {
        if (names is null || onConvert is null) return;
        results = names.Select(onConvert).ToArray();
    }

    public static void RenderTargetNameToIdentifier(string[]? names, ref RenderTargetIdentifier[]? ids)
        => ConvertStringArray(ref ids, n => new RenderTargetIdentifier(n), names);

    public static void RenderTargetNameToInt(string[]? names, ref int[]? ids) => ConvertStringArray(ref ids, Shader.PropertyToID, names);

    public static void ShaderTagNameToId(string[]? tagNames, ref ShaderTagId[]? ids) => ConvertStringArray(ref ids, n => new ShaderTagId(n), tagNames);

    public static bool IsNeedCreateTexture(Texture? t, int targetWidth, int targetHeight) => t is null || t.Width != targetWidth || t.Height != targetHeight;
}

/// <summary>Comparison of render-target ids by the property name they hold.</summary>
public static class RenderTargetIdentifierEx
{
    [NoReset("reflection data, fixed")]
    private static readonly FieldInfo s_nameId = typeof(RenderTargetIdentifier).GetField("_nameId", BindingFlags.Instance | BindingFlags.NonPublic)
                                                 ?? throw new MissingFieldException(nameof(RenderTargetIdentifier), "_nameId");

    /// <summary>Whether the two ids hold the same property name id; nothing else of them is compared.</summary>
    public static bool IsTargetIdEquals(this RenderTargetIdentifier a, RenderTargetIdentifier b)
        => (int)s_nameId.GetValue(a)! == (int)s_nameId.GetValue(b)!;
}
